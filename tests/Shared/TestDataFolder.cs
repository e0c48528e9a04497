using System.Runtime.CompilerServices;

namespace Moxaro.Tests.Shared;

/// <summary>Points the data folder of the whole test run at a temporary folder, so no test touches the user's own data.</summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moxaro-tests-" + typeof(TestDataFolder).Assembly.GetName().Name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("MOXARO_DATA_DIR", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
