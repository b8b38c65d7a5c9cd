using System.Collections.Concurrent;

namespace Vexlo.Desktop.Tests;

/// <summary>
/// One long-lived thread that makes every window call of the tests. The window library and its GL
/// context belong to the thread that opened them; test threads come from a pool and change.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();

    static WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var item in Work.GetConsumingEnumerable()) item();
        }) { IsBackground = true, Name = "window tests" };
        thread.Start();
    }

    public static T Invoke<T>(Func<T> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try { done.SetResult(call()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public static void Invoke(Action call) => Invoke(() => { call(); return true; });
}
