/*
 * Checks how materials are shared between renderers, how their named properties are stored and
 * copied, and which shader name is read from inline source. The sharing tests rest on one rule:
 * SharedMaterial returns the material in use, while reading Material first gives the renderer a
 * copy of its own. The last tests cover the fallbacks for a missing texture and an unnamed shader.
 */
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void ChangingASharedMaterialChangesEveryRendererButAnOwnCopyOnlyOne()
    {
        using var w = TestWorld.Create();
        var shared = new Material { Color = Color.Red };
        var a = Scenes.Quad(w, "A", Vector3.Zero, material: shared);
        var b = Scenes.Quad(w, "B", Vector3.Zero, material: shared);

        shared.Color = Color.Green;
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);

        // The read itself makes the copy and puts it in the renderer's shared slot as well, so
        // from here on a no longer follows changes to shared. Later reads return the same copy.
        var own = a.Material;
        own.Color = Color.Blue;
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Green, b.SharedMaterial.Color);
    }

    [Fact]
    public void CopyOfAnObjectWithAnOwnMaterialMakesItsOwnOnFirstRead()
    {
        using var w = TestWorld.Create();
        var source = Scenes.Quad(w, "A", Vector3.Zero);
        source.Material.Color = Color.Yellow;

        var copy = w.Instantiate(source.Owner).GetComponent<MeshRenderer>()!;
        // The copied object starts out with the source's own material. It must not take that for
        // its own: the first read of Material below has to copy it, or Cyan would also show on the
        // source.
        Assert.Same(source.SharedMaterial, copy.SharedMaterial);

        copy.Material.Color = Color.Cyan;
        Assert.Equal(Color.Yellow, source.Material.Color);
        Assert.Equal(Color.Cyan, copy.Material.Color);
    }

    [Fact]
    public void PropertyBagReadsDefaultsForUnsetNamesAndCopiesDeeply()
    {
        var m = new Material("Custom/WavySprite");
        Assert.False(m.HasProperty("_Color"));
        // Reading an unset name neither throws nor returns null. Each kind has a neutral default:
        // white, 0, a scale of one, an empty array.
        Assert.Equal(Color.White, m.GetColor("_Color"));
        Assert.Equal(0f, m.GetFloat("_Speed"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
        Assert.True(m.GetVectorArray("_Points").IsEmpty);

        Vector4[] points = [new(1, 2, 3, 4), new(5, 6, 7, 8)];
        m.SetVectorArray("_Points", points);
        // Changing the caller's array after the call must not reach the material, which keeps its
        // own copy of the values.
        points[0] = Vector4.Zero;
        m.SetFloat("_Speed", 2.5f);
        m.SetInt("_Count", 3);
        m.SetVector("_Wave", new Vector4(1, 0, 0, 1));
        var tex = new Texture2D(4, 4);
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(2, 3);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));

        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVectorArray("_Points")[0]);
        Assert.True(m.HasProperty("_Speed") && m.HasProperty("_Count") && m.HasProperty("_Wave") && m.HasProperty("_MainTex"));
        // MainTexture and its scale and offset are another way to the "_MainTex" entry, so a value
        // set by one route is read by the other.
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);

        var copy = new Material(m);
        // The new array has the same length as the old one. If the copy shared storage with m, a
        // rewrite in place would show up in it.
        m.SetVectorArray("_Points", (Vector4[])[Vector4.One, Vector4.One]);
        m.SetFloat("_Speed", 9f);
        Assert.Equal("Custom/WavySprite", copy.Shader);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVectorArray("_Points")[0]);
        Assert.Equal(2.5f, copy.GetFloat("_Speed"));
        Assert.Equal(3, copy.GetInt("_Count"));
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
    }

    [Fact]
    public void TextureLoadWithoutALoaderGivesASolidPlaceholder()
    {
        using var world = TestWorld.Create();
        var tex = world.Rendering.LoadTexture("textures/none.png");
        Assert.True(tex.IsPlaceholder);
        // The name is the file name without folder and extension.
        Assert.Equal("none", tex.Name);
        Assert.Equal(Color.White, tex.GetPixel(3, 3));
    }

    /// <summary>
    /// The name is the quoted text after the word Shader, and slashes and spaces in it are kept.
    /// Unquoted words do not count, and an empty name falls back to the default shader like a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData("Shader \"Vertex Color Only\" { SubShader { Pass { } } }", "Vertex Color Only")]
    [InlineData("Shader \"Particles/Streak\"{}", "Particles/Streak")]
    [InlineData("Shader { no name }", Material.DefaultShader)]
    [InlineData("Shader \"\" {}", Material.DefaultShader)]
    public void AnInlineShaderSourceNamesTheRuleItIsDrawnWith(string source, string shader)
    {
        Assert.Equal(shader, Material.FromShaderSource(source).Shader);
    }
}
