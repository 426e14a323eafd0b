using System.Numerics;

namespace Tramlo.Platform;

public enum EUiArrangement { Horizontal, Vertical }

/// <summary>
/// Lays its children out in cells, from the grid's own position: left to right (or top to bottom)
/// in lines of at most <see cref="_maxPerLine"/> cells (0: one line). Inactive children take no cell
/// unless <see cref="_hideInactive"/> is off. It lays out on <see cref="Reposition"/>, or at the next
/// update after <see cref="RepositionAtNextUpdate"/>.
/// </summary>
public class UiGrid : Component
{
    public EUiArrangement _arrangement = EUiArrangement.Horizontal;
    public float _cellWidth = 200f;
    public float _cellHeight = 200f;
    public int _maxPerLine;
    public bool _hideInactive = true;
    public bool _sortByName;
    public bool _repositionNow;

    public void RepositionAtNextUpdate() => _repositionNow = true;

    /// <summary>Lays the children out now.</summary>
    public void Reposition()
    {
        _repositionNow = false;
        var children = SceneObject.Children.Where(c => !_hideInactive || c.ActiveSelf).ToList();
        if (_sortByName) children.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (var i = 0; i < children.Count; i++)
        {
            int along = _maxPerLine > 0 ? i % _maxPerLine : i;
            int across = _maxPerLine > 0 ? i / _maxPerLine : 0;
            var (x, y) = _arrangement == EUiArrangement.Horizontal
                ? (along * _cellWidth, -across * _cellHeight)
                : (across * _cellWidth, -along * _cellHeight);
            var t = children[i].Transform;
            t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
        }
    }

    internal void LateLayout()
    {
        if (_repositionNow) Reposition();
    }

    protected override void OnStarted()
    {
        if (_repositionNow) Reposition();
    }
}
