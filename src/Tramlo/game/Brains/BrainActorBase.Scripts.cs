namespace Tramlo.Game;

public partial class BrainActorBase
{
    /// <summary>Starts the node-graph script of a graph at its head node; not built yet, so no script starts (false).</summary>
    public bool RavelConstructorScriptEnter(ref PathNodeGroup pathNodeGroup) => false;

    /// <summary>Pushes a script behaviour onto the move stack with the brain's script progress; not built yet (false).</summary>
    public bool RavelConstructorScriptPushBehaviour(EBehaviourCore VcsBehave, bool replace) => false;

    /// <summary>Leaves the script; not built yet, so it changes nothing.</summary>
    public void RavelConstructorScriptExit() { }
}
