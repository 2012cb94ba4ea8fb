using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>The surfaces' programs are compiled per set of features in use (the fog's mode, grading in the
/// surfaces, each texture the material has and each keyword it has on), and the final pass's per set of effects.
/// These read the text the GPU is given.</summary>
public class ShaderVariantTests
{
    /// <summary>
    /// The low two bits hold the fog's mode as a number: 0 none, 1 linear, 2 exponential, 3
    /// exponential squared. Bit 4 is grading. From 8 up there is one bit per feature of the shader,
    /// its textures first and then its keywords, so SecondTexture is a keyword's bit on a shader
    /// with a single texture.
    /// </summary>
    private const int Grade = 4, FirstTexture = 8, SecondTexture = 16;

    /// <summary>
    /// The fragments are matched letter for letter, so rewording a line of the shader source means
    /// changing it here too. Variant 5, written 1 | Grade, is linear fog with grading. On the car
    /// paint 8, 16 and 32 are the main texture, the sticker and emission, which is why emission is
    /// 16 on lit but 32 there.
    /// </summary>
    public static TheoryData<string, int, string[], string[]> Cases => new()
    {
        // shader, variant, code that must be there, code that must not
        { Shader.LitName, 0, new[] { "return vec4(1.0);" }, new[] { "texture(texture0", "_FogParams.w - d", "exp(", "gradeColor(c)", "_EmissionColor.rgb;" } },
        { Shader.LitName, 1, new[] { "_FogParams.w - d" }, new[] { "exp(-_FogParams.y * d)", "exp(-e * e)" } },
        { Shader.LitName, 2, new[] { "exp(-_FogParams.y * d)" }, new[] { "_FogParams.w - d", "exp(-e * e)" } },
        { Shader.LitName, 3, new[] { "exp(-e * e)" }, new[] { "_FogParams.w - d", "exp(-_FogParams.y * d)" } },
        { Shader.LitName, 1 | Grade, new[] { "vignetteColor(gradeColor(c)" }, Array.Empty<string>() },
        // lit: _MainTex is its one texture, _EMISSION its one keyword
        { Shader.LitName, FirstTexture, new[] { "return texture(texture0, uv);" }, new[] { "return vec4(1.0);" } },
        { Shader.LitName, SecondTexture, new[] { "_EmissionColor.rgb;" }, new[] { "texture(texture0" } },
        // paint: _MainTex, then _StickerTex, then _EMISSION
        { Shader.CarPaintName, SecondTexture, new[] { "texture(_StickerTex" }, new[] { "texture(texture0", "c += _EmissionColor.rgb;" } },
        { Shader.CarPaintName, 32, new[] { "c += _EmissionColor.rgb;", "vec4 sticker = vec4(0.0);" }, new[] { "texture(_StickerTex" } },
        { Shader.UnlitName, FirstTexture | 2, new[] { "return texture(texture0, uv);", "exp(-_FogParams.y * d)" }, new[] { "gradeColor(c)" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_variant_keeps_only_the_code_of_its_features(string shaderName, int variant, string[] present, string[] absent)
    {
        var shader = Shader.Find(shaderName)!;
        var text = RaylibRenderer.WithVariant(shader, variant);
        // GLSL wants #version before everything else, so the defines have to be put in after it.
        Assert.StartsWith("#version 330\n", text);
        // The raw text holds the branches of all features, so searching it directly would find
        // code that is switched off.
        var code = Preprocess(text);
        foreach (var p in present) Assert.Contains(p, code);
        foreach (var a in absent) Assert.DoesNotContain(a, code);
    }

    [Fact]
    public void Every_variant_of_the_built_in_surfaces_is_well_formed_and_a_shader_without_features_is_left_alone()
    {
        foreach (var name in new[] { Shader.LitName, Shader.UnlitName, Shader.CarPaintName })
        {
            var shader = Shader.Find(name)!;
            // 64 variants are 4 fog modes × 2 for grading × 8 combinations of three features, as
            // many as the car paint has.
            for (int variant = 0; variant < 64; variant++)
                Preprocess(RaylibRenderer.WithVariant(shader, variant)); // throws on a stray or glued directive
        }
        // This source has no feature switches, so the bits of variant 7 must not change a
        // character of it.
        var custom = new Shader("custom", null, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }");
        Assert.Equal(custom.fragmentSource, RaylibRenderer.WithVariant(custom, 7));
    }

    [Fact]
    public void A_material_gets_the_variant_of_the_textures_it_has_and_the_keywords_it_has_on()
    {
        var renderer = new RaylibRenderer(); // no GPU call until it draws
        var lit = new Material(Shader.lit);
        Assert.Equal(0, renderer.Variant(Shader.lit, lit));
        lit.SetTexture(Material.MainTextureProperty, new Texture2D(2, 2));
        Assert.Equal(FirstTexture, renderer.Variant(Shader.lit, lit));
        lit.EnableKeyword(Material.EmissionKeyword);
        Assert.Equal(FirstTexture | SecondTexture, renderer.Variant(Shader.lit, lit));

        var paint = new Material(Shader.carPaint);
        paint.SetTexture("_StickerTex", new Texture2D(2, 2));
        // The bit follows the texture's place in the shader and not how many are set: a sticker
        // without a main texture gives 16, not 8.
        Assert.Equal(SecondTexture, renderer.Variant(Shader.carPaint, paint));
        var custom = new Shader("custom", null, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }");
        Assert.Equal(0, renderer.Variant(custom, new Material(custom)));
    }

    /// <summary>
    /// Fragments are separated by '|'. The first row is the plain pass, which reads the picture at
    /// unchanged coordinates. Lens distortion replaces "return uv;" and chromatic aberration
    /// replaces the single read of the picture, so those fragments must go when the effect is on.
    /// </summary>
    [Theory]
    // lens, chroma, bloom, motion; code that must be there; code that must not
    [InlineData(false, false, false, false, "vec3 c = texture(texture0, uv).rgb;|return uv;", "_BloomTex, uv|_HistoryTex, frag|uv - shift|_Lens.x * r2")]
    [InlineData(true, false, false, false, "_Lens.x * r2", "return uv;|uv - shift")]
    [InlineData(false, true, false, false, "uv - shift", "vec3 c = texture(texture0, uv).rgb;")]
    [InlineData(false, false, true, false, "_BloomTex, uv", "_HistoryTex, frag")]
    [InlineData(false, false, false, true, "_HistoryTex, frag", "_BloomTex, uv")]
    [InlineData(true, true, true, true, "_Lens.x * r2|uv - shift|_BloomTex, uv|_HistoryTex, frag|vignetteColor(gradeColor(c)", "return uv;")]
    public void The_final_pass_keeps_only_the_effects_in_use(bool lens, bool chroma, bool bloom, bool motion, string present, string absent)
    {
        var text = BuiltinShaders.FinalWith(lens, chroma, bloom, motion);
        Assert.StartsWith("#version 330\n", text);
        var code = Preprocess(text);
        foreach (var p in present.Split('|')) Assert.Contains(p, code);
        foreach (var a in absent.Split('|')) Assert.DoesNotContain(a, code);
    }

    /// <summary>Just enough of the GLSL preprocessor for these sources: #define NAME VALUE, #ifdef, #if NAME == N,
    /// #elif NAME == N, #else, #endif. A directive glued to code, or unbalanced, fails.</summary>
    private static string Preprocess(string text)
    {
        var defines = new Dictionary<string, string>(StringComparer.Ordinal);
        // One entry per open block: whether the code around it is on, whether one of its branches
        // has already been chosen, and whether the current branch is on.
        var stack = new Stack<(bool parent, bool taken, bool on)>();
        bool on = true;
        var output = new System.Text.StringBuilder();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            Assert.False(!line.StartsWith('#') && line.Contains('#'), $"a directive glued to code: {raw}");
            if (!line.StartsWith('#')) { if (on) output.AppendLine(line); continue; }
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A name that was never defined gives null, which equals no number, so the condition
            // is false. Any form other than NAME == N throws.
            bool Test(string[] w) => w.Length == 4 && w[2] == "==" ? defines.GetValueOrDefault(w[1]) == w[3]
                : throw new InvalidOperationException($"unknown condition: {line}");
            switch (words[0])
            {
                case "#version": break;
                // A define inside a branch that is off must not count, or it would switch on code
                // further down.
                case "#define": if (on) defines[words[1]] = words.Length > 2 ? words[2] : "1"; break;
                case "#ifdef":
                {
                    bool c = defines.ContainsKey(words[1]);
                    stack.Push((on, c, on && c));
                    on = on && c;
                    break;
                }
                case "#if":
                {
                    bool c = Test(words);
                    stack.Push((on, c, on && c));
                    on = on && c;
                    break;
                }
                case "#elif":
                {
                    var (parent, taken, _) = stack.Pop();
                    // Only the first branch that matches is kept. With a value of 2, "#if X == 1"
                    // is off, "#elif X == 2" is on, and a later "#elif X == 3" stays off because
                    // taken is already true.
                    bool c = !taken && Test(words);
                    stack.Push((parent, taken || c, parent && c));
                    on = parent && c;
                    break;
                }
                case "#else":
                {
                    var (parent, taken, _) = stack.Pop();
                    // A branch inside a block that is off stays off whatever its own condition
                    // says, hence the test of parent.
                    stack.Push((parent, true, parent && !taken));
                    on = parent && !taken;
                    break;
                }
                // Popping an empty stack throws, which is how a stray #endif, #else or #elif is
                // caught.
                case "#endif": on = stack.Pop().parent; break;
                default: throw new InvalidOperationException($"unknown directive: {line}");
            }
        }
        // Anything left on the stack is a block that was never closed.
        Assert.Empty(stack);
        return output.ToString();
    }
}
