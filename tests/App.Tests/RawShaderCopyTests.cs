using System.Text.RegularExpressions;
using Torvane.App.Tests.Support;
using Torvane.Engine.Raylib;

namespace Torvane.App.Tests;

/// <summary>
/// The window benchmark's raw loop compiles its own copy of the lighting program (in bench/RawShaders.cs) so it
/// runs none of the game's code. The copy must stay the game's program, or the baseline draws another picture and
/// its frame time stands for nothing: these tests read the copy's source and hold it to the game's text.
/// </summary>
public class RawShaderCopyTests
{
    public static TheoryData<string, string> Programs => new()
    {
        { "LitVertex", Shaders.LitVertex },
        { "LitFragment", Shaders.LitFragment },
        { "DepthVertex", Shaders.DepthVertex },
        { "DepthFragment", Shaders.DepthFragment },
    };

    /// <summary>The GLSL of a raw string constant named <paramref name="name"/> in the copy's C# source.</summary>
    private static string CopyOf(string name)
    {
        var file = Path.Combine(AppProcess.RepoRoot, "bench", "RawShaders.cs");
        Assert.True(File.Exists(file), $"the raw loop's shader copy is missing: {file}");
        var m = Regex.Match(File.ReadAllText(file), $@"const\s+string\s+{name}\s*=\s*""""""(.*?)""""""\s*;", RegexOptions.Singleline);
        Assert.True(m.Success, $"no raw string constant {name} in bench/RawShaders.cs");
        return m.Groups[1].Value;
    }

    /// <summary>Lines trimmed and blank lines dropped: indentation is how C# raw strings are laid out, not GLSL.</summary>
    private static string[] Lines(string glsl) =>
        glsl.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();

    /// <summary>Each declaration of a uniform as "type name", e.g. "vec3 skyZenith" or "vec3 pointPos[8]".</summary>
    private static SortedSet<string> Uniforms(string glsl) =>
        new(Regex.Matches(glsl, @"^\s*uniform\s+(\w+)\s+(\w+(?:\[\d+\])?)\s*;", RegexOptions.Multiline)
            .Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}"), StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Programs))]
    public void The_copy_declares_the_same_uniforms_as_the_game(string name, string game)
    {
        var ours = Uniforms(game);
        var copy = Uniforms(CopyOf(name));
        Assert.Equal(ours, copy);
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void The_copy_is_the_games_program_line_for_line(string name, string game)
    {
        var ours = Lines(game);
        var copy = Lines(CopyOf(name));
        for (int i = 0; i < Math.Min(ours.Length, copy.Length); i++)
            Assert.True(ours[i] == copy[i], $"{name} line {i + 1}: the game has '{ours[i]}', the raw copy '{copy[i]}'");
        Assert.Equal(ours.Length, copy.Length);
    }

    [Fact]
    public void The_uniform_reader_sees_every_declaration()
    {
        // The uniforms test above is only as good as its reader: a sky-fog uniform set must show up, arrays with their size.
        var found = Uniforms(Shaders.LitVertex);
        Assert.Contains("int skyFog", found);
        Assert.Contains("vec3 skyGround", found);
        Assert.Contains("vec3 pointPos[8]", found);
        Assert.Contains("mat4 mvp", found);
        Assert.Contains("sampler2D shadowMap", Uniforms(Shaders.LitFragment));
    }
}
