using System.Diagnostics.CodeAnalysis;

namespace Vexmoor;

/// <summary>"Set and not destroyed" checks that also tell the compiler the reference is not null.</summary>
internal static class KitChecks
{
    public static bool Exists([NotNullWhen(true)] this GameObject? go) => go != null && !go.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Transform? t) => t != null && !t.GameObject.IsDestroyed;
}
