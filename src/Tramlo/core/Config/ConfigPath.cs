using System.Globalization;
using System.Text;

namespace Tramlo.Core;

public static partial class ConfigData
{
    /// <summary>Where a configuration value sits: element names from the root, each with an optional array index.</summary>
    public interface IPath
    {
        List<string> _pElements { get; }
        List<int?> _pIndices { get; }
        string _pFullPath { get; }
        IPath Subpath(int startIndex, int length);
    }

    /// <summary>
    /// A path with its text form kept as it grows and shrinks: an indexed element is written "[" + index
    /// + "]", any other as its name after a "." (none at the start), so a, b, 2, c read "a.b[2].c".
    /// </summary>
    public sealed class Path : IPath
    {
        private readonly List<string> _elements = new();
        private readonly List<int?> _indices = new();
        private readonly StringBuilder _fullPath = new();
        // Where each element's text begins, so removal cuts exactly one element even when a name holds "." or "[".
        private readonly List<int> _segmentStarts = new();

        public List<string> _pElements => _elements;
        public List<int?> _pIndices => _indices;
        public string _pFullPath => _fullPath.ToString();
        public bool _pIsEmpty => _elements.Count == 0;

        public void Add(string elem, int? index)
        {
            _segmentStarts.Add(_fullPath.Length);
            _elements.Add(elem);
            _indices.Add(index);
            if (index.HasValue) _fullPath.Append('[').Append(index.Value.ToString(CultureInfo.InvariantCulture)).Append(']');
            else
            {
                if (_fullPath.Length > 0) _fullPath.Append('.');
                _fullPath.Append(elem);
            }
        }

        /// <summary>An element whose text is a 32-bit integer is an index.</summary>
        public void Add(string elem) =>
            Add(elem, int.TryParse(elem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index) ? index : null);

        public void Add(int index) => Add(index.ToString(CultureInfo.InvariantCulture), index);

        public void RemoveLast()
        {
            if (_elements.Count == 0) return;
            var last = _elements.Count - 1;
            _fullPath.Length = _segmentStarts[last];
            _segmentStarts.RemoveAt(last);
            _elements.RemoveAt(last);
            _indices.RemoveAt(last);
        }

        /// <summary>The elements from startIndex, length of them (a negative length: to the end), never past the end.</summary>
        public IPath Subpath(int startIndex, int length)
        {
            var sub = new Path();
            var start = Math.Max(0, startIndex);
            var end = length < 0 ? _elements.Count : Math.Min(_elements.Count, start + length);
            for (var i = start; i < end; i++) sub.Add(_elements[i], _indices[i]);
            return sub;
        }

        public override string ToString() => _pFullPath;
    }
}
