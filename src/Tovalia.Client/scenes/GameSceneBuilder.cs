using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The "game" scene: camera, field with its three tile layers, world clock with lighting and rain, town, skills,
/// characters with their effects, and the root that runs the set-up.
/// </summary>
public static class GameSceneBuilder
{
    public static void Build()
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(30, 80, 150);   // open water where no tile lies
        camObj.AddComponent<StableAspect>();
        camObj.AddComponent<CameraManager>();

        var fieldObj = new SceneObject("FieldManager");
        var field = fieldObj.AddComponent<FieldManager>();
        var gridObj = new SceneObject("Grid", fieldObj.Transform);
        // The origin shift relies on the centre of cell (0, 0) lying at world (0, 0.5).
        gridObj.Transform.LocalPosition = new Vector2(-0.5f, 0f);
        gridObj.AddComponent<Grid>();
        field.terrain = Layer(gridObj, "Terrain", 0);
        field.terrainOver = Layer(gridObj, "TerrainOver", 1);
        field.terrainObj = Layer(gridObj, "TerrainObj", 2);
        var art = ArtCatalog.Shared;
        field.tileBases = FieldArt.MakeTileBases(art, FieldArt.TableKinds());
        // Where no tile lies there is sea, so the base layer fills its empty cells with water.
        field.terrain.Fill = FieldArt.MakeWater(art);
        FieldArt.RegisterFieldObjects(art);
        new SceneObject("ProtectedAreaBorder", fieldObj.Transform).AddComponent<ProtectedAreaBorder>();

        var lightObj = new SceneObject("Lighting");
        var world = lightObj.AddComponent<WorldManager>();
        world.lightingManager2D_ = lightObj.AddComponent<DarknessOverlay>();
        // Night is a deep blue that still leaves the field readable: the clock drives green and blue, red is ours.
        world.lightingManager2D_.DarknessColor = new Vector4(0.2f, 0f, 0f, 1f);
        world.lightingManager2D_.Strength = 0.72f;
        world.rainScript = lightObj.AddComponent<RainEffect>();

        // Music and the interface's effects; a second player for the local player's steps and splashes.
        var soundObj = new SceneObject("SoundManager");
        soundObj.AddComponent<SoundManager>();
        var steps = new SceneObject("SEPlayer", soundObj.Transform);
        steps.AddComponent<SEPlayer>().volume = 0.6f;
        steps.AddComponent<Footsteps>();

        new SceneObject("TownManager").AddComponent<TownManager>();
        new SceneObject("SkillManager").AddComponent<SkillManager>();
        new SceneObject("CharacterManager").AddComponent<World.Object.CharacterManager>();
        new SceneObject("EnemyManager").AddComponent<EnemyManager>();
        // Hits, swim ripples and the craft sparkle.
        new SceneObject("EffectManager").AddComponent<EffectManager>();
        new SceneObject("InputObjectSender").AddComponent<InputObjectSender>();
        // Targeting's name panel and the placement bar, with the text prompt that signs and towns ask through.
        var targetCanvas = UIWindows.Canvas("TargetCanvas", 20);
        World.Object.TargetPanel.Create(targetCanvas.Transform);
        var promptCanvas = UIWindows.Canvas("PromptCanvas", 100);
        var prompt = InputTextService.Create(promptCanvas.Transform);
        var shortcut = ShortcutBar.Create(targetCanvas.Transform, prompt);
        // The chat board, bottom left; it receives the server's chat lines and the item-gain notices.
        var chat = ChatMenu.Create(UIWindows.Canvas("ChatCanvas", sortOrder: 5).Transform);
        // The bag window; the I key opens it, and so does the main menu.
        var items = ItemMenu.Create(UIWindows.Canvas("ItemCanvas", 40).Transform);
        // The status and skill windows of the main menu; the UI manager finds them by their class.
        var statusCanvas = UIWindows.Canvas("StatusCanvas", 41).Transform;
        StatusMenu.Create(statusCanvas);
        SkillMenu.Create(statusCanvas);
        OriginalSkillMenu.Create(UIWindows.Canvas("OriginalSkillCanvas", 42).Transform);
        // The town window a second tap on a town hall opens; the invitation dialog goes through the common dialog.
        TownMenu.Create(UIWindows.Canvas("TownCanvas", 45).Transform).SceneObject.AddComponent<TownDialogReceiver>();
        // The interface: HUD, floating texts, status bar, main menu, dialogs.
        GameUIBuilder.Build(new GameUIBuilder.Windows { ActionShortcut = shortcut, InputText = prompt, Chat = chat, Items = items });
        // Crafting, over the bag window; the main menu opens it.
        CraftMenu.Create(UIWindows.Canvas("CraftCanvas", 45).Transform);
        // The storage box window a second tap on an own box opens, and the bag window's enhancement dialog above it.
        ItemExchangeMenu.Create(UIWindows.Canvas("ExchangeCanvas", 46).Transform);
        ItemEnhanceDialog.Create(UIWindows.Canvas("EnhanceCanvas", 47).Transform);
        // The map (M) and the settings (main menu, Escape), with the keys that open the windows.
        MinimapLayout.Create(UIWindows.Canvas("MapCanvas", 44).Transform);
        SettingsMenu.Create(UIWindows.Canvas("SettingsCanvas", 90).Transform);
        new SceneObject("GameShortcuts").AddComponent<GameShortcuts>();
        // The scene opens covered; the root uncovers it once the set-up is done.
        Fade.Create(startCover: 1f);
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("gameRoot").AddComponent<GameScene>();
    }

    private static TileLayer Layer(SceneObject grid, string name, int order)
    {
        var layer = new SceneObject(name, grid.Transform).AddComponent<TileLayer>();
        layer.SortingLayer = 0;
        layer.SortingOrder = order;
        return layer;
    }
}
