namespace Dentro.Game.Tests.Services;

/// <summary>Blocks until a service task has ended, so the next frame sees its result (no sleeps: it waits on the task).</summary>
internal static class Settle
{
    public static void On(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the service task ends");
}
