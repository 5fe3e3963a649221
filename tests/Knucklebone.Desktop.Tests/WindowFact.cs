using Knucklebone.Desktop;

namespace Knucklebone.Desktop.Tests;

/// <summary>A test that needs a display: skipped (not failed) where there is none. CI runs them under Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out var reason)) Skip = reason;
    }
}

/// <summary>raylib has one window per process: window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
