using System.Globalization;
using Chainfist.Engine;

namespace Chainfist.Game.Tests.Utilities;

/// <summary>A fresh world per test, stepped at 60 frames per second, with a fixed number culture.</summary>
public abstract class UtilityTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Runtime Rt;
    private readonly CultureInfo _culture;

    protected UtilityTestBase()
    {
        _culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Rt = new Runtime(seed: 11);
    }

    public virtual void Dispose()
    {
        Rt.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
