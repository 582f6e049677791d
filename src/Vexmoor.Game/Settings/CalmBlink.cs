
namespace Vexmoor;

/// <summary>A tile's blinking with reduced motion: instead of vanishing and coming back ever faster,
/// the tile's parts dim at the first blink and stay dimmed until the tile is pooled again (a steady
/// warning, no flashing). The blink's timing is left to the tile, so its life is as long either way.</summary>
public sealed class CalmBlink
{
    private readonly List<(MeshRenderer Renderer, Material? Lit, Material Dim)> _parts = [];
    private bool _dimmed;

    /// <summary>Out of sight as far as the tile's blink goes (the parts stay drawn, dimmed).</summary>
    public bool BlinkedOut { get; private set; }

    /// <summary>How much of its colour a dimmed part keeps.</summary>
    public const float DimFactor = 0.45f;

    /// <summary>Takes a blink step when reduced motion is on and returns true; returns false (and
    /// does nothing) otherwise, and the tile hides and shows its parts itself.</summary>
    public bool Set(Runtime rt, bool shown, IReadOnlyList<MeshRenderer?> renderers)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(renderers);
        if (!GameSettings.For(rt).ReducedMotion)
        {
            BlinkedOut = false;
            return false;
        }
        BlinkedOut = !shown;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer r)
                r.Visible = true;
        if (!shown && !_dimmed)
            Dim(renderers);
        return true;
    }

    private void Dim(IReadOnlyList<MeshRenderer?> renderers)
    {
        _dimmed = true;
        int k = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || r.Material == null)
                continue;
            // One dim material per part, made at its first dim and reused after.
            if (k == _parts.Count)
                _parts.Add((r, null, new Material("Dimmed")));
            var dim = _parts[k].Dim;
            var lit = r.Material;
            dim.Color = lit.Color * DimFactor;
            dim.Texture = lit.Texture;
            dim.Unlit = lit.Unlit;
            dim.Transparent = lit.Transparent;
            _parts[k] = (r, lit, dim);
            r.Material = dim;
            k++;
        }
        for (int j = k; j < _parts.Count; j++)
            _parts[j] = (_parts[j].Renderer, null, _parts[j].Dim);
    }

    /// <summary>Puts every dimmed part back to its own material (the tile goes back to the pool).</summary>
    public void Restore()
    {
        BlinkedOut = false;
        if (!_dimmed)
            return;
        _dimmed = false;
        for (int i = 0; i < _parts.Count; i++)
        {
            var (r, lit, dim) = _parts[i];
            if (lit != null && r.Material == dim)
                r.Material = lit;
            _parts[i] = (r, null, dim);
        }
    }
}
