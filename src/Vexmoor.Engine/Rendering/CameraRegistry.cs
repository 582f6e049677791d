using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Rendering;

/// <summary>The cameras of one runtime and the main camera among them, kept until a change can alter
/// the answer (a camera added, removed, enabled or disabled, a tag set, an object's activation changing).</summary>
internal sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = [];
    private Camera? _main;
    private bool _mainKnown;

    public CameraRegistry(ComponentLifecycle lifecycle)
    {
        lifecycle.Registered += c =>
        {
            if (c is Camera camera)
            {
                _cameras.Add(camera);
                Changed();
            }
        };
        lifecycle.Removed += c =>
        {
            if (c is Camera camera)
            {
                _cameras.Remove(camera);
                Changed();
            }
        };
    }

    /// <summary>Forgets the main camera found last.</summary>
    public void Changed() => _mainKnown = false;

    /// <summary>The main camera (see <see cref="Camera.Main"/>), found again only after a change.</summary>
    public Camera? Main
    {
        get
        {
            if (!_mainKnown)
            {
                _main = FindMain();
                _mainKnown = true;
            }
            return _main;
        }
    }

    private Camera? FindMain()
    {
        // The oldest object wins; only an object's first camera counts.
        Camera? tagged = null, any = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var go = c.GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed || !c.Enabled || !ReferenceEquals(go.GetComponent<Camera>(), c))
                continue;
            if (go.CompareTag(Camera.MainCameraTag))
            {
                if (tagged == null || go.Sequence < tagged.GameObject.Sequence)
                    tagged = c;
            }
            else if (any == null || go.Sequence < any.GameObject.Sequence)
            {
                any = c;
            }
        }
        return tagged ?? any;
    }
}
