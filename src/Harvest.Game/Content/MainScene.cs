using Harvest.Flow;

namespace Harvest.Content;

/// <summary>
/// Builds the game's one scene in code: the singletons, the camera rig with its follower, the field recycler with
/// its two fields, the HUD canvas with the joystick and popups, and the game controller that ties them together.
/// </summary>
public static class MainScene
{
    public static Game Build(Engine engine)
    {
        // SKELETON(stages): camera rig, recycler, fields, content loading; HUD and joystick through their builders
        var game = new GameObject(engine, "Game").AddComponent<Game>();
        return game;
    }
}
