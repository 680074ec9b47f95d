using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class ParticleHitRoomTests
{
    private sealed class Counter : Behaviour, IParticleCollisionReceiver
    {
        public int Hits;

        public void OnParticleCollision(ParticleSystem system) => Hits++;
    }

    // A copy of a rain made as a level's pieces are (from a template), raining onto a counting box: the steps where
    // its first hits are heard, several at once, allocate nothing. Each try is a fresh copy, so the runtime's own
    // one-off allocation on this thread cannot pass for the copy's.
    [Fact]
    public void A_copied_rain_s_first_hits_allocate_nothing()
    {
        using var w = TestWorld.Create();
        var box = w.CreateObject("Plant");
        box.AddComponent<BoxCollider2D>().Size = new Vector2(100f, 20f);
        var counter = box.AddComponent<Counter>();

        var template = w.CreateTemplateObject("Rain");
        template.Transform.Position = new Vector3(0f, 60f, 0f);
        template.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var rain = template.AddComponent<ParticleSystem>();
        rain.AutoPlay = false;
        rain.StartSpeed = 600f;
        rain.StartLifetime = 2f;
        rain.Emission.RateOverTime = 1200f;
        rain.Shape.Length = 80f;
        rain.Collision.Enabled = true;
        rain.Collision.SendCollisionMessages = true;

        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least != 0; attempt++)
        {
            var copy = w.Instantiate(template).GetComponent<ParticleSystem>()!;
            w.Frames(3);
            int hits = counter.Hits;
            long before = GC.GetAllocatedBytesForCurrentThread();
            copy.Play();
            w.Frames(30);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(counter.Hits - hits > 300);
            EngineObject.Destroy(copy.Owner);
            w.Frames(1);
        }

        Assert.Equal(0, least);
    }
}
