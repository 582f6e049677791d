using System.Numerics;

/// <summary>Moves an ordered list of layers by a share of the main camera's movement, so farther layers
/// seem to move more slowly, and keeps each layer's tiles around the camera for endless maps.</summary>
public class SpriteParallax : Component, IUpdate
{
    /// <summary>The layers, nearest first; entries may be empty.</summary>
    public ParallaxPlane?[] planes = [];
    public bool infiniteMap = true;
    public float mapSizeX = 20.48f;
    public float mapSizeY = 20.48f;
    /// <summary>Share of the camera's movement the first (nearest) layer follows, 0 to 1.</summary>
    public float firstPlaneRelativeOffset;
    /// <summary>Share for the last (farthest) layer, 0 to 1.</summary>
    public float lastPlaneRelativeOffset = 0.9f;
    public Transform? m_Camera;
    public Vector3 camPos;
    public Vector3 oldCamPos;
    public ParallaxPlane? plane;
    public Vector2 camOffset;
    public int length;
    public float[] planeOfsset = [];

    /// <summary>Keeps the two end shares within 0 to 1.</summary>
    public void OnValidate()
    {
        firstPlaneRelativeOffset = Math.Clamp(firstPlaneRelativeOffset, 0f, 1f);
        lastPlaneRelativeOffset = Math.Clamp(lastPlaneRelativeOffset, 0f, 1f);
    }

    protected override void Start()
    {
        m_Camera = Camera.Main(Runtime)?.Transform;
        if (m_Camera != null)
            camPos = m_Camera.Position;
        oldCamPos = camPos;
        OnValidate();

        planes ??= [];
        length = planes.Length;
        planeOfsset = new float[length];
        // A single layer takes the first share (the step would divide by zero).
        float step = length > 1
            ? MathF.Abs(lastPlaneRelativeOffset - firstPlaneRelativeOffset) / (length - 1)
            : 0f;
        for (int i = 0; i < length; i++)
        {
            if (planes[i].IsAlive())
                planeOfsset[i] = firstPlaneRelativeOffset + step * i;
        }

        if (infiniteMap && length > 0)
        {
            for (int i = 0; i < length; i++)
            {
                plane = planes[i];
                if (plane.IsAlive())
                    plane.CreateInfinitePlane(new Vector2(mapSizeX, mapSizeY), new Vector2(camPos.X, camPos.Y));
            }
        }
    }

    public void Update()
    {
        if (m_Camera == null)
            return;
        camPos = m_Camera.Position;
        camOffset = new Vector2(camPos.X - oldCamPos.X, camPos.Y - oldCamPos.Y);
        int count = Math.Min(length, planes.Length);
        for (int i = 0; i < count; i++)
        {
            plane = planes[i];
            if (!plane.IsAlive())
                continue;
            float f = planeOfsset[i];
            plane.Transform.Position += new Vector3(camOffset.X * f, camOffset.Y * f, 0f);
            if (infiniteMap)
                plane.UpdateInfinitePlane(new Vector2(camPos.X, camPos.Y));
        }
        oldCamPos = camPos;
    }
}
