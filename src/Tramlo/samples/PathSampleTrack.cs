using Tramlo.Core;
using Tramlo.Game.Paths;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>Lays a track of pooled path blocks, one per template name in order, and sets a follower on it.</summary>
public class PathSampleTrack : Component
{
    public ComponentPool? pool;
    public GeneratedPath? path;
    public string[] blockTemplates = Array.Empty<string>();
    public PathFollower? follower;

    protected override void OnStarted()
    {
        if (pool == null || path == null) return;
        foreach (var name in blockTemplates)
        {
            if (pool.GetObject(name, true) is PathBlock block) path.AddBlock(block);
            else Log.Warning("PathSampleTrack::OnStarted - the template '" + name + "' gives no path block", this);
        }
        if (follower != null) follower._pPath = path;
    }
}
