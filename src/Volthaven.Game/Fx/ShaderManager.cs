using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

/// <summary>Sets the fixed fog distances and shader switches once, when created.</summary>
public sealed class ShaderManager : Manager<ShaderManager>
{
    public const int FogStart = 100;
    public const int FogEnd = 256;
    public const string EditorKeyword = "EDITOR_MODE";

    protected override void OnClaimed()
    {
        Shader.SetGlobalInt("_FogStart", FogStart);
        Shader.SetGlobalInt("_FogEnd", FogEnd);
        Shader.DisableKeyword(EditorKeyword);
    }
}
