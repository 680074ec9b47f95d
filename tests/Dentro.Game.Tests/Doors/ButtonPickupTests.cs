/*
 * Follows a button pickup through being taken, sending a carrier to a control, showing the
 * control's hint and being refilled by a reset. Place loads the pickup set from the JSON text into
 * a running level and wraps it in a Scene, which finds its parts and reads their state. The tests
 * then move the pickup onto the blob and step the level, since contact is noticed during a step
 * and not by the move itself. Place has to run first, and the blob or the HUD is altered before
 * the pickup is moved.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Doors;

/// <summary>A button pickup in the real level 5: who takes it, its carrier to a control, the hint it shows, its return.</summary>
public class ButtonPickupTests
{
    // The pickup with its essence, glow and burst, a carrier that approaches in one step, a control to fly to and
    // the control's hint.
    private const string Pickup = """
        { "objects": [ { "name": "Pickup Set", "children": [
          { "name": "Pickup", "id": "pickup",
            "components": [ { "type": "SpriteRenderer" }, { "type": "CircleCollider2D", "fields": { "_isTrigger": true, "_radius": 30 } },
              { "type": "ButtonCollect", "fields": { "Color": "#FF00FF", "GlowColor": "#00FF00", "ShakeCamera": false,
                "EmptyEffect": {"ref":"empty"}, "WorldCollectible": {"ref":"carrier"},
                "_showButtonTut": {"ref":"hint"}, "buttonTranform": {"ref":"control"} } } ],
            "children": [
              { "name": "Essence", "children": [
                { "name": "essence", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false } } ] },
                { "name": "essenceParticles", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false } } ] } ] },
              { "name": "BigGlow", "components": [ { "type": "SpriteRenderer" } ] },
              { "name": "CollectedEffect", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false, "Looping": false } } ] },
              { "name": "EmptyEffect", "id": "empty", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false } } ] } ] },
          { "name": "Control", "id": "control", "position": [400, 300] },
          { "name": "Hint", "id": "hint", "components": [ { "type": "ShowButtonTut", "fields": {
              "buttonImage": {"ref":"image"}, "swipeDash": {"ref":"swipe"}, "effect": {"ref":"hintBurst"} } } ],
            "children": [ { "name": "Image", "id": "image" }, { "name": "Swipe", "id": "swipe" },
              { "name": "Burst", "id": "hintBurst", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false, "Looping": false } } ] } ] },
          { "name": "Templates", "active": false, "children": [
            { "name": "Carrier", "id": "carrier", "components": [ { "type": "Collectible_TreeLifeGiver" } ] } ] } ] } ] }
        """;

    private sealed class Scene(LevelRun run, SceneObject root)
    {
        public LevelRun Run { get; } = run;

        public ButtonCollect Pickup { get; } = root.GetComponentInChildren<ButtonCollect>()!;

        public ShowButtonTut Hint { get; } = root.GetComponentInChildren<ShowButtonTut>()!;

        public Vector3 Control { get; } = root.Transform.Find("Control")!.Position;

        /// <summary>
        /// Relies on Essence being the first child in the JSON; a child put before it would be read
        /// in its place.
        /// </summary>
        public SceneObject Essence => Pickup.Transform.GetChild(0).Owner;

        /// <summary>
        /// The pickup counts as empty while its EmptyEffect emits; the effect does not start by
        /// itself, because AutoPlay is off in the JSON.
        /// </summary>
        public bool Empty => Pickup.EmptyEffect!.GetComponent<ParticleSystem>()!.IsEmitting;

        /// <summary>
        /// Reads the taking from the trigger, which is switched off when the pickup is taken and on
        /// again when it is refilled.
        /// </summary>
        public bool Taken => !Pickup.GetComponent<CircleCollider2D>()!.Enabled;

        /// <summary>
        /// The carrier's template sits under the inactive Templates node, so both conditions are
        /// needed to count carriers in flight and leave the template out.
        /// </summary>
        public List<Collectible_TreeLifeGiver> Carriers() =>
            [.. Run.World.FindAll<Collectible_TreeLifeGiver>().Where(c => c.Owner.Scene is not null && c.Owner.ActiveInHierarchy)];
    }

    // The set is placed far from the blob; the test brings the pickup to it.
    private static Scene Place(LevelRun run)
    {
        var lib = ContentLibrary.FromMemory(new Dictionary<string, string> { [ContentLibrary.TemplatePath("Pickup")] = Pickup });
        // The game's component types must be registered before the template is loaded, because the
        // JSON refers to them by name, such as ButtonCollect.
        GameInfo.RegisterTypes(lib.Types);
        var template = lib.LoadTemplate(run.World, "Pickup")!;
        // The control's position is relative to the set, so with the root at (-3000, 2000) it ends
        // up at (-2600, 2300).
        var root = run.World.Instantiate(template, new Vector3(-3000f, 2000f, 0f), Quaternion.Identity);
        run.Step();
        return new Scene(run, root);
    }

    private static LevelRun Started() => LevelFive.Ready();

    private static void OntoTheBlob(Scene s) =>
        s.Pickup.Transform.Position = CharacterBehaviour.Instance!.PlayerCenter;

    [Fact]
    public void A_live_blob_takes_it_and_its_carrier_shows_the_controls_hint_on_arrival()
    {
        using var run = Started();
        var s = Place(run);
        Assert.False(s.Hint.buttonImage!.ActiveSelf);
        // The essence takes the pickup's Color, and #FF00FF reads as (1, 0, 1).
        Assert.Equal(new Color(1f, 0f, 1f), s.Essence.Transform.Find("essence")!.Owner.GetComponent<ParticleSystem>()!.StartColor);

        OntoTheBlob(s);
        Assert.True(run.StepUntil(() => s.Taken, 3), "taken at the next contact pass");

        Assert.False(s.Essence.ActiveSelf);
        Assert.True(s.Empty);
        var carrier = Assert.Single(s.Carriers());
        Assert.Same(carrier, LevelManager.Instance!.CurrentLifeGiver);
        // The carrier has been made but has not arrived, so the hint must still be hidden; two
        // more steps bring it to the control.
        Assert.False(s.Hint.buttonImage.ActiveSelf);
        run.Step(2);
        // The carrier lands on the control's x and y, with z set to 0.
        Assert.Equal(new Vector3(s.Control.x, s.Control.y, 0f), carrier.Transform.Position);
        Assert.True(s.Hint.buttonImage.ActiveSelf && s.Hint.swipeDash!.ActiveSelf);
        Assert.True(s.Hint.effect!.IsPlaying);
        Assert.False(s.Hint.isShow);
    }

    [Fact]
    public void A_dead_blob_cannot_take_it()
    {
        using var run = Started();
        var s = Place(run);
        CharacterBehaviour.Instance!.Die(Color.White);
        // The step after the death comes before the move, so the pickup meets a blob that is
        // already dead.
        run.Step();

        OntoTheBlob(s);
        run.Step(3);

        Assert.True(s.Essence.ActiveSelf);
        Assert.Empty(s.Carriers());
    }

    [Fact]
    public void Without_a_hud_it_empties_with_no_flight_and_no_hint()
    {
        using var run = Started();
        var s = Place(run);
        // Immediate removal matters here: the HUD has to be gone before the contact step that
        // would start the flight.
        EngineObject.DestroyImmediate(UIManager.Instance!.Owner);

        OntoTheBlob(s);
        run.Step(3);

        Assert.False(s.Essence.ActiveSelf);
        Assert.True(s.Empty);
        Assert.Empty(s.Carriers());
        Assert.False(s.Hint.buttonImage!.ActiveSelf);
    }

    [Fact]
    public void Its_reset_sends_a_carrier_back_from_the_control_that_fills_it_again()
    {
        using var run = Started();
        var s = Place(run);
        OntoTheBlob(s);
        // Four steps cover the taking and the arrival, after which LevelManager no longer holds a
        // current carrier.
        run.Step(4);
        // Taken away from the blob again, or the refilled pickup would lie on it and could be
        // taken at once.
        s.Pickup.Transform.Position = new Vector3(-3000f, 2000f, 0f);
        Assert.Null(LevelManager.Instance!.CurrentLifeGiver);

        s.Pickup.Reset();

        Assert.Equal(new Color(0f, 1f, 0f), s.Pickup.Transform.Find("BigGlow")!.Owner.GetComponent<SpriteRenderer>()!.Color);
        // The refill waits for the carrier's way back, so the essence is polled for up to 120
        // steps instead of being read right after Reset.
        Assert.True(run.StepUntil(() => s.Essence.ActiveSelf, 120), "the returning carrier refills it");
        Assert.True(s.Pickup.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.False(s.Empty);
    }
}
