using Pelomar.Engine.Raylib;

namespace Pelomar.WindowTests;

/// <summary>A test that needs a real window: skipped, with the reason, where no display or GL driver is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var problem = DisplayCheck.Problem();
        if (problem != null) Skip = problem;
    }
}
