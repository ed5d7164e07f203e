/*
 * Keeps two public, writable fields and sends both operators and the object overload through one
 * typed Equals, which tells a derived type from a plain pair; since the hash uses the same fields,
 * changing one while the pair is a dictionary key makes it unfindable.
 */
namespace Flushline.Game;

/// <summary>Two values with value equality.</summary>
public class Pair<T1, T2> : IEquatable<Pair<T1, T2>>
{
    public T1 t1;
    public T2 t2;

    public Pair() { }
    public Pair(T1 t1, T2 t2) { this.t1 = t1; this.t2 = t2; }

    public override bool Equals(object obj) => Equals(obj as Pair<T1, T2>);

    public bool Equals(Pair<T1, T2> p)
    {
        if (p is null) return false;
        if (ReferenceEquals(this, p)) return true;
        if (GetType() != p.GetType()) return false;
        return EqualityComparer<T1>.Default.Equals(t1, p.t1) && EqualityComparer<T2>.Default.Equals(t2, p.t2);
    }

    public override int GetHashCode() => (t1, t2).GetHashCode();

    public static bool operator ==(Pair<T1, T2> a, Pair<T1, T2> b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Pair<T1, T2> a, Pair<T1, T2> b) => !(a == b);
}
