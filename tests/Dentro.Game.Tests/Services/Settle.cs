namespace Dentro.Game.Tests.Services;

/// <summary>Blocks until a service task has ended, so the next frame sees its result (no sleeps: it waits on the task).</summary>
internal static class Settle
{
    // Longer than the longest time limit a service gives its requests, so a slow machine reaches the task's own end.
    public static void On(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(130)), "the service task ends");
}
