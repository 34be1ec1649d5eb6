/*
 * Ties each scene name to a builder wrapped in a lambda, so declaring a scene builds nothing.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ChatGame;

/// <summary>The game's scenes in build order: "Menu" (index 0), "Level1" (index 1).</summary>
public static class GameScenes
{
    public const string MenuName = "Menu";
    public const string Level1Name = ChatGame.Menu.GameScene;

    public static SceneDefinition Menu { get; } = new(MenuName, _ => MenuScene.Build());
    public static SceneDefinition Level1 { get; } = new(Level1Name, _ => Level1Scene.Build());

    /// <summary>
    /// Must stay below Menu and Level1: static initialisers run in textual order, and earlier it
    /// would capture nulls.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = [Menu, Level1];
}
