using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>Pieces of the adventure flow built in code: talking characters, a stand-in blob, sprites and keys.</summary>
internal static class AdventureFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>The bubble sprite's world size at scale 1.</summary>
    public static readonly Vector2 BubbleSize = new(200f, 100f);

    public static EngineWorld World(int seed = 0) => new(WorldOptions.ForTests(seed));

    public static void Frames(this EngineWorld world, int count)
    {
        for (int i = 0; i < count; i++)
            world.Step(Frame);
    }

    /// <summary>Steps frames until the condition holds (checked after each); false when it never did.</summary>
    public static bool FramesUntil(this EngineWorld world, Func<bool> condition, int max)
    {
        for (int i = 0; i < max; i++)
        {
            world.Step(Frame);
            if (condition())
                return true;
        }
        return false;
    }

    public static void Press(this EngineWorld world, KeyCode key) => world.Input.Enqueue(InputEvent.KeyPress(key));

    public static void Release(this EngineWorld world, KeyCode key) => world.Input.Enqueue(InputEvent.KeyRelease(key));

    /// <summary>A white sprite of w × h world units with its pivot at the given fraction (0, 1 is the top-left corner).</summary>
    public static Sprite Picture(float w, float h, float pivotX = 0.5f, float pivotY = 0.5f) =>
        new(new Texture2D((int)w, (int)h), new Rect(0f, 0f, w, h), new Vector2(pivotX * w, pivotY * h), 1f);

    public static SceneObject SpriteObject(EngineWorld world, string name, Transform? parent, Vector3 position, Sprite? sprite = null)
    {
        var o = world.CreateObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<SpriteRenderer>().Sprite = sprite ?? Picture(40f, 40f);
        return o;
    }

    /// <summary>
    /// A talking character at <paramref name="position"/>: a 300-unit trigger box, the prompt, the bubble (child 1,
    /// 50 units above), the 80-unit body and a fourth child. <paramref name="configure"/> runs before anything starts.
    /// </summary>
    public static CharacterDialogue Character(EngineWorld world, Vector3 position, Action<CharacterDialogue, DialogueHolder>? configure = null)
    {
        var o = world.CreateObject("Character");
        o.SetActive(false);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(300f, 300f);
        box.IsTrigger = true;
        SpriteObject(world, "Prompt", o.Transform, Vector3.Zero);
        var holder = Bubble(world, o.Transform, new Vector3(0f, 50f, 0f));
        SpriteObject(world, "Body", o.Transform, Vector3.Zero, Picture(80f, 80f, 0.5f, 0f));
        world.CreateObject("Extra").Transform.SetParent(o.Transform);
        var character = o.AddComponent<CharacterDialogue>();
        configure?.Invoke(character, holder);
        o.SetActive(true);
        return character;
    }

    /// <summary>A bubble under <paramref name="parent"/>: the sprite (pivot top-left), its text (child 0), a spacer and the marker (child 2).</summary>
    public static DialogueHolder Bubble(EngineWorld world, Transform? parent, Vector3 localPosition)
    {
        var o = SpriteObject(world, "Bubble", parent, localPosition, Picture(BubbleSize.x, BubbleSize.y, 0f, 1f));
        var text = world.CreateObject("Text");
        text.Transform.SetParent(o.Transform);
        text.AddComponent<TextMesh>().FontSize = 100;
        world.CreateObject("Spacer").Transform.SetParent(o.Transform);
        SpriteObject(world, "Marker", o.Transform, Vector3.Zero, Picture(10f, 10f));
        var holder = o.AddComponent<DialogueHolder>();
        holder.ProgressionDialogue = true;
        holder.LineCharMax = 20;
        holder.Dialogues = ["hello", "second line", "last one"];
        return holder;
    }

    /// <summary>A stand-in blob tagged "Player": a 60-unit box collider and the player controller's control flag.</summary>
    public static SceneObject Blob(EngineWorld world, Vector3 position)
    {
        var o = world.CreateObject("Player");
        o.Tag = "Player";
        o.Layer = Layers.Player;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 60f);
        o.AddComponent<DrawCharacter>().Size = new Vector2(60f, 60f);
        return o;
    }
}
