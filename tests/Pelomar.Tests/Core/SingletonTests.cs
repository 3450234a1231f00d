/*
 * Covers how Instance finds, creates and gives up a service, using GameService and
 * ToastMessageTool in a test host. With none in the scene, the first read creates a holder object
 * that outlives screens; with one already placed in the screen, that one is used and dies with the
 * screen. Once an instance has been destroyed, further reads give null and a warning instead of a
 * new object.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Core;

public class SingletonTests
{
    [Fact]
    public void Instance_is_created_once_on_a_named_holder_that_survives_screen_changes()
    {
        using var app = new AppTestHost();
        app.Host.RegisterScreen("A", _ => { });
        app.Host.RegisterScreen("B", _ => { });
        app.Host.LoadScreenNow("A");

        var first = GameService.Instance;
        var second = GameService.Instance;
        var toast = ToastMessageTool.Instance;

        Assert.Same(first, second);
        Assert.Equal("GameService (Singleton)", first!.Owner.Name);
        Assert.Equal("ToastMessageTool (Singleton)", toast!.Owner.Name);
        // Two reads of Instance must leave one holder among the roots, not two.
        Assert.Single(app.Host.Roots, r => r.Name == "GameService (Singleton)");

        app.Host.LoadScreenNow("B");
        Assert.Same(first, GameService.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_live_instance_in_the_screen_is_adopted_and_ends_with_its_screen()
    {
        using var app = new AppTestHost();
        // The service sits under the screen's root, so it is owned by the screen and not by a
        // holder of its own.
        app.Host.RegisterScreen("A", root => new SceneObject("Services", root).AddComponent<GameService>());
        app.Host.RegisterScreen("B", _ => { });
        app.Host.LoadScreenNow("A");
        var placed = app.Host.FindObjectOfType<GameService>();

        Assert.Same(placed, GameService.Instance);
        Assert.DoesNotContain(app.Host.Roots, r => r.Name == "GameService (Singleton)");

        // Leaving A destroys its objects, the adopted service included.
        app.Host.LoadScreenNow("B");
        Assert.Null(GameService.Instance);
        Assert.True(app.Logs.Contains("[Singleton] Instance 'GameService' already destroyed. Returning null."));
    }

    [Fact]
    public void After_quitting_instance_is_null_with_a_warning_and_other_types_still_work()
    {
        using var app = new AppTestHost();
        Assert.NotNull(GameService.Instance);
        GameService.Instance!.Owner.Destroy();

        Assert.Null(GameService.Instance);
        Assert.Contains(app.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "[Singleton] Instance 'GameService' already destroyed. Returning null.");
        // The destroyed state is kept per type: losing GameService does not block this one.
        Assert.NotNull(ToastMessageTool.Instance);
    }

    [Fact]
    public void updateAcademicYearId_stores_the_year_even_when_zero()
    {
        using var app = new AppTestHost();
        GameService.Instance!.updateAcademicYearId(7);
        // The default of -1 cannot be confused with a stored 0, so the later check proves that
        // zero was really written.
        Assert.Equal(7, AppPlatform.Preferences.GetInt("aca_year_id", -1));
        GameService.Instance!.updateAcademicYearId(0);
        Assert.Equal(0, GameService.Instance!.selected_aca_year_id);
        Assert.Equal(0, AppPlatform.Preferences.GetInt("aca_year_id", -1));
        Assert.True(AppPlatform.Preferences.HasKey("aca_year_id"));
    }
}
