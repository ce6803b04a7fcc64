using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Sorts a character among the field objects by the tile row it stands on, so it walks behind a tree above it
/// and in front of one below it. In the same row the character stands in front.
/// </summary>
public sealed class TileRowSorting : Component
{
    private SortingGroup? group_;

    protected override void Awake()
    {
        group_ = SceneObject.GetComponent<SortingGroup>() ?? SceneObject.AddComponent<SortingGroup>();
        // Off the field (the creation preview) the character keeps the layer its rig was built for.
        group_.SortingLayer = PlayerTemplate.PlayerSortingLayer;
    }

    protected override void LateUpdate()
    {
        if (group_ is null || FieldManager.Instance is not { } field) return;
        var row = field.GetCurrentTilePosByWorldPos(Transform.Position).Y;
        group_.SortingLayer = FieldArt.ObjectSortingLayer;
        group_.SortingOrder = FieldArt.SortingOrderOf(row) + 1;
    }
}
