#if DEBUG
namespace Critterbolt.Desktop;

/// <summary>
/// Debug builds only: lets the crash tests make a real game fail at a chosen moment, the way
/// a fault in a sound or picture thread would. Release builds contain none of it.
/// </summary>
internal static class CrashInjection
{
    public const string Variable = "CRITTERBOLT_TEST_CRASH_AFTER";

    public static void ArmFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (!double.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out double seconds)) return;
        var thread = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            throw new InvalidOperationException("injected fault for a crash test");
        })
        { IsBackground = true, Name = "crash test" };
        thread.Start();
    }
}
#endif
