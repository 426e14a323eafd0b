namespace Tramlo.Core;

public static partial class MathHelper
{
    /// <summary>
    /// Solver of n linear equations in n unknowns by Gaussian elimination with full pivoting, over an
    /// augmented n × (n + 1) matrix whose last column holds the right-hand sides. Rows and columns are
    /// swapped through index maps rather than moved, and the caller's matrix is never changed. An exact
    /// zero pivot means the system is singular; no tolerance is applied.
    /// </summary>
    public sealed class SimEqSolver
    {
        private float[,] _lm = new float[0, 0];
        private int _nr;
        private int _nc;
        private int[] _rm = Array.Empty<int>();
        private int[] _cm = Array.Empty<int>();
        private int[] _cmi = Array.Empty<int>();
        private int _pr = -1;
        private int _pc = -1;
        private float _pv;
        private float[] _sv = Array.Empty<float>();

        /// <summary>The value of each unknown, or null for a singular system.</summary>
        public float[]? Solve(float[,] m)
        {
            Initialise(m);
            int rhs = _nc - 1;
            for (int sr = 0; sr < _nr; sr++)
            {
                FindPivot(sr);
                if (_pv == 0f) return null;
                if (_pr != sr) (_rm[sr], _rm[_pr]) = (_rm[_pr], _rm[sr]);
                if (_pc != sr) (_cm[sr], _cm[_pc]) = (_cm[_pc], _cm[sr]);

                int pivotRow = _rm[sr];
                _lm[pivotRow, _cm[sr]] = 1f;
                for (int j = sr + 1; j < _nc; j++) _lm[pivotRow, _cm[j]] /= _pv;

                for (int i = sr + 1; i < _nr; i++)
                {
                    int row = _rm[i];
                    float b = _lm[row, _cm[sr]];
                    if (b == 0f) continue;
                    _lm[row, _cm[sr]] = 0f;
                    for (int j = sr + 1; j < _nc; j++) _lm[row, _cm[j]] -= b * _lm[pivotRow, _cm[j]];
                }
            }

            // The coefficients are now upper triangular with a unit diagonal: substitute back on the
            // right-hand sides only.
            for (int i = _nr - 1; i >= 0; i--)
            {
                for (int j = 0; j < i; j++)
                {
                    float a = _lm[_rm[j], _cm[i]];
                    if (a == 0f) continue;
                    _lm[_rm[j], _cm[i]] = 0f;
                    _lm[_rm[j], rhs] -= a * _lm[_rm[i], rhs];
                }
            }

            for (int i = 0; i < _nc; i++) _cmi[_cm[i]] = i;
            for (int k = 0; k < _nr; k++) _sv[k] = _lm[_rm[_cmi[k]], rhs];
            return _sv;
        }

        private void Initialise(float[,] m)
        {
            _nr = m.GetLength(0);
            _nc = m.GetLength(1);
            if (_nc != _nr + 1)
                throw new ArgumentException("Expected an augmented matrix of n rows and n + 1 columns.", nameof(m));
            _lm = (float[,])m.Clone();
            _rm = new int[_nr];
            for (int i = 0; i < _nr; i++) _rm[i] = i;
            _cm = new int[_nc];
            for (int i = 0; i < _nc; i++) _cm[i] = i;
            _cmi = new int[_nc];
            _pv = 0f;
            _pr = _pc = -1;
            _sv = new float[_nr];
        }

        /// <summary>The largest coefficient left below and right of position sr; ties keep the first found.</summary>
        private void FindPivot(int sr)
        {
            _pr = _pc = -1;
            _pv = 0f;
            for (int i = sr; i < _nr; i++)
            {
                for (int j = sr; j < _nr; j++)
                {
                    float v = _lm[_rm[i], _cm[j]];
                    if (MathF.Abs(v) > MathF.Abs(_pv))
                    {
                        _pv = v;
                        _pr = i;
                        _pc = j;
                    }
                }
            }
        }
    }
}
