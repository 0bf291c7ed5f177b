// Which parts of the launch have landed in the shell yet: the end-to-end tests of the whole road skip, naming the part,
// until every part they cross is there.
using System.Reflection;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

internal static class Landed
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The configuration query, language table, prompt box and telemetry posts of the launch.</summary>
    public static bool LaunchServices => typeof(ProjectManager).GetMethod("CreateServerConfig", Members) != null;

    /// <summary>The file-list comparison, downloads, commit and update screen.</summary>
    public static bool HotUpdate => typeof(ProjectManager).GetMethod("DownloadWebFiles", Members) != null;

    /// <summary>The Lua manager's start of the scripts.</summary>
    public static bool ScriptHost => typeof(LuaManager).Assembly.GetType("Tessaril.LuaManagerPendingLaunch1") == null;

    /// <summary>The update screen bound to the login scene's widgets.</summary>
    public static bool UpdateScreen => typeof(UpdateView).GetMethod("InitView", Members) != null;

    /// <summary>Skips the test while a part of the road is missing.</summary>
    public static void SkipUnlessWholeRoad()
    {
        Skip.IfNot(LaunchServices, "the launch's configuration query, language table, prompt box and telemetry have not landed yet");
        Skip.IfNot(HotUpdate, "the hot update has not landed yet");
        Skip.IfNot(ScriptHost, "the script host has not landed yet");
    }
}
