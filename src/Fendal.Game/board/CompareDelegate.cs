using System.Numerics;

namespace Fendal;

/// <summary>The order of the finder's sorts: true when <paramref name="L"/> may stand before <paramref name="R"/>.</summary>
public delegate bool CompareDelegate(Vector2 L, Vector2 R);
