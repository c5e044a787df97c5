/*
 * Creates the single object that scene 0 needs; the Preloader component on it does the rest.
 */
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Scenes;

/// <summary>Scene 0: only the preloader.</summary>
public static class PreloaderScene
{
    public const int Index = 0;
    public const string Name = "Preloader";

    public static void Build(Scene scene) => scene.CreateObject("Preloader").AddComponent<Preloader>();
}
