using System.Numerics;

/// <summary>One parallax layer. Its artwork (one tile of the map) lies under <see cref="mainContainer"/>;
/// for endless maps the plane clones that tile three times and keeps a 2 x 2 block around the camera,
/// swapping roles when the camera leaves the main tile. A single-axis form keeps two tiles side by side.</summary>
public class ParallaxPlane : Component
{
    /// <summary>The tile that currently holds the camera (scene-set: the layer's own tile).</summary>
    public Transform? mainContainer;
    /// <summary>Horizontal, vertical and diagonal neighbours (clones of the tile).</summary>
    public Transform? additContainer;
    public Transform? additContainer_1;
    public Transform? additContainer_2;
    /// <summary>The main tile before the last check, used for the swap.</summary>
    public Transform? tempContainer;
    public float mapSizeX;
    public float mapSizeY;
    public float halfMapSizeX;
    public float halfMapSizeY;
    public Vector3 deltaPositionAC;
    public Vector3 deltaPositionAC_1;
    public Vector3 mainContainerPosition;
    /// <summary>True once the main tile and all its clones exist.</summary>
    public bool canUpdate;

    public void CreateInfinitePlane(Vector2 mapSize, Vector2 cameraPos)
    {
        mapSizeX = mapSize.X;
        mapSizeY = mapSize.Y;
        halfMapSizeX = mapSizeX / 2f;
        halfMapSizeY = mapSizeY / 2f;
        deltaPositionAC = new Vector3(mapSizeX, 0f, 0f);
        deltaPositionAC_1 = new Vector3(0f, mapSizeY, 0f);
        if (mainContainer.IsAlive())
        {
            additContainer = CloneTile();
            additContainer_1 = CloneTile();
            additContainer_2 = CloneTile();
        }
        canUpdate = mainContainer.IsAlive() && additContainer.IsAlive() && additContainer_1.IsAlive() &&
            additContainer_2.IsAlive();
        UpdateInfinitePlane(cameraPos);
    }

    public void UpdateInfinitePlane(Vector2 cameraPos)
    {
        if (!canUpdate)
            return;
        Vector3 m = mainContainer!.Position;
        mainContainerPosition = m;
        additContainer!.Position = cameraPos.X - m.X > 0f ? m + deltaPositionAC : m - deltaPositionAC;
        additContainer_1!.Position = cameraPos.Y - m.Y > 0f ? m + deltaPositionAC_1 : m - deltaPositionAC_1;
        Vector3 h = additContainer.Position, v = additContainer_1.Position;
        additContainer_2!.Position = new Vector3(h.X, v.Y, v.Z);
        tempContainer = mainContainer;

        bool outX = cameraPos.X < m.X - halfMapSizeX || cameraPos.X > m.X + halfMapSizeX;
        bool outY = cameraPos.Y < m.Y - halfMapSizeY || cameraPos.Y > m.Y + halfMapSizeY;
        // The neighbours were just placed on the camera's side, so the tile under the camera becomes
        // the main one; the others are re-placed around it at the next update.
        if (outX && outY)
        {
            mainContainer = additContainer_2;
            additContainer_2 = tempContainer;
        }
        else if (outX)
        {
            mainContainer = additContainer;
            additContainer = tempContainer;
        }
        else if (outY)
        {
            mainContainer = additContainer_1;
            additContainer_1 = tempContainer;
        }
    }

    /// <summary>Single-axis tiling: one clone beside the main tile.</summary>
    public void CreateInfinitePlane(float mapSizeX, float cameraPosX)
    {
        this.mapSizeX = mapSizeX;
        halfMapSizeX = mapSizeX / 2f;
        deltaPositionAC = new Vector3(mapSizeX, 0f, 0f);
        if (mainContainer.IsAlive())
            additContainer = CloneTile();
        canUpdate = mainContainer.IsAlive() && additContainer.IsAlive();
        UpdateInfinitePlane(cameraPosX);
    }

    /// <summary>Single-axis tiling: the clone goes to the camera's side of the main tile; the two swap
    /// when the camera is past the main tile's edge.</summary>
    public void UpdateInfinitePlane(float cameraPosX)
    {
        if (!canUpdate)
            return;
        Vector3 m = mainContainer!.Position;
        mainContainerPosition = m;
        additContainer!.Position = cameraPosX > m.X ? m + deltaPositionAC : m - deltaPositionAC;
        if (cameraPosX < m.X - halfMapSizeX || cameraPosX > m.X + halfMapSizeX)
        {
            tempContainer = mainContainer;
            mainContainer = additContainer;
            additContainer = tempContainer;
        }
    }

    private Transform CloneTile() => Runtime.Instantiate(mainContainer!.GameObject, Transform).Transform;
}
