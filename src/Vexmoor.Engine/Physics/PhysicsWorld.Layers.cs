/*
 * Keeps one 32-bit mask per layer; SetLayerCollision writes a pair into both masks, so either
 * argument order reads back the same.
 */
using System.Numerics;

namespace Vexmoor.Engine.Physics;

/// <summary>The layer collision matrix, read by the broad-phase filter every step.</summary>
public sealed partial class PhysicsWorld
{
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            // For layers 1 and 3, mask 1 gains bit 3 (value 8) and mask 3 gains bit 1 (value 2).
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        // Saved contacts would otherwise outlive the change.
        foreach (var pb in _inPlay)
            pb.ClearContacts = true;
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckFinite(Vector3 v)
    {
        if (!PhysicsMath.IsFinite(v))
            throw new ArgumentOutOfRangeException(nameof(v), v, "Value must be finite");
    }

    private static void CheckLayer(int layer)
    {
        // C# uses only the low five bits of a uint shift count, so layer 32 would otherwise act as
        // bit 0.
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31");
    }

    /// <summary>
    /// Does no range check, unlike GetLayerCollision, so callers must pass layers already within 0
    /// to 31.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;
}
