using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>The release builds of this clone (artifacts/, made by .ci/run or the README's publish commands) that window tests start.</summary>
internal static class ReleaseBuilds
{
    /// <summary>The clone's root (the folder of SpaceSpinner.slnx), or null.</summary>
    public static string? RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SpaceSpinner.slnx")))
            dir = dir.Parent;
        return dir?.FullName;
    }

    /// <summary>A file under artifacts/ of this clone, or the one an environment variable names; null when it is not there.</summary>
    public static string? Find(string variable, params string[] underArtifacts)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } given)
            return File.Exists(given) ? given : null;
        string? root = RepositoryRoot();
        string? path = root is null ? null : Path.Combine([root, "artifacts", .. underArtifacts]);
        return path is not null && File.Exists(path) ? path : null;
    }

    /// <summary>Skips the test with the reason, or fails it on CI (CI=true), where everything it needs is installed and published first.</summary>
    public static void Missing(string why)
    {
        if (WindowTools.Required)
            Assert.Fail(why + "; CI=true, so this is a failure");
        Assert.Skip(why);
    }
}
