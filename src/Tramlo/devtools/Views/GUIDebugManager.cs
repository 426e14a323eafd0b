using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// Timed debug texts by integer id: each counts down on the game clock and goes when its time is
/// spent. The list is kept; nothing draws it.
/// </summary>
public sealed class GUIDebugManager : Component
{
    public sealed class GUIDebugElement
    {
        public int m_iID;
        public string m_sContent = "";
        /// <summary>Seconds left on the game clock.</summary>
        public float m_fTime;
    }

    private static GUIDebugManager? m_Instance;

    public readonly List<GUIDebugElement> m_ContentList = new();

    static GUIDebugManager() => ProcessState.RegisterReset(() => m_Instance = null);

    /// <summary>The manager that started last; none before one has started.</summary>
    public static GUIDebugManager? Instance => m_Instance.IsAlive() ? m_Instance : null;

    protected override void OnStarted() => m_Instance = this;

    /// <summary>Sets the text and time of the element with the id, or adds one.</summary>
    public void AddElement(int iID, string sContent, float fTime)
    {
        foreach (var element in m_ContentList)
        {
            if (element.m_iID != iID) continue;
            element.m_sContent = sContent;
            element.m_fTime = fTime;
            return;
        }
        m_ContentList.Add(new GUIDebugElement { m_iID = iID, m_sContent = sContent, m_fTime = fTime });
    }

    public void RemoveElement(int iID)
    {
        var index = m_ContentList.FindIndex(e => e.m_iID == iID);
        if (index < 0)
        {
            Log.Info("Trying to remove a debug element that doesn't exist");
            return;
        }
        m_ContentList.RemoveAt(index);
    }

    protected override void FrameTick()
    {
        var delta = Clock.DeltaTime;
        for (var i = m_ContentList.Count - 1; i >= 0; i--)
        {
            var element = m_ContentList[i];
            element.m_fTime -= delta;
            if (element.m_fTime <= 0f) m_ContentList.RemoveAt(i);
        }
    }
}
