
namespace Vexmoor;

/// <summary>Overlays that every scene shares (the pause card, the controls at a glance): one per
/// runtime, on an object of their own that survives scene loads, made on first use.</summary>
internal static class SharedOverlay
{
    /// <summary>The runtime's overlay of this type (inactive ones count), made on first use.</summary>
    public static T For<T>(Runtime rt, string objectName) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(rt);
        var existing = rt.FindFirst<T>(includeInactive: true);
        if (existing != null)
            return existing;
        var go = new GameObject(rt, objectName);
        rt.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
