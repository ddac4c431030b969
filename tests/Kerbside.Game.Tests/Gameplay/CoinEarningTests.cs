/*
 * Checks that coin rewards clamp at int.MaxValue. The gameplay test stores a balance one short of
 * the top, plays one earning route named by the theory argument through GameplayFixture, then
 * compares both the balance and the on-screen counter. The advert test does the same through
 * AdsFixture and a small garage scene, reading the stored preference. Trigger entries are raised
 * directly on the fixtures, so no driving is involved.
 */
using System.Numerics;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Ads;
using Kerbside.Game.Tests.Ads;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>Every way of earning coins saturates at the top of the balance instead of wrapping negative.</summary>
public class CoinEarningTests
{
    /// <summary>
    /// One below the maximum, so a reward of 2 or more overflows: adding 2 unchecked would give
    /// int.MinValue.
    /// </summary>
    private const int NearTop = int.MaxValue - 1;

    [Theory]
    [InlineData("level")]
    [InlineData("checkpoint chain")]
    [InlineData("delivery")]
    [InlineData("street coin")]
    [InlineData("speed trap")]
    public void GameplayEarnings_NearTheTop_StopAtTheTop(string path)
    {
        using var f = new GameplayFixture();
        f.Host.Prefs.SetInt("TotalCoins", NearTop);
        switch (path)
        {
            case "level":
                f.Career(0);
                f.Host.Click("ObjectiveOkButton");
                foreach (var c in f.CareerChain) f.Enter(c, f.BodyCollider);
                f.Host.RunFor(3.5f);
                Assert.True(f.CompleteScreen.ActiveSelf);
                break;
            case "checkpoint chain":
                f.FreeRoam();
                f.Enter(f.UntimedMarker, f.BodyCollider);
                f.Host.Click("AcceptButton");
                foreach (var c in f.FreeUntimedChain) f.Enter(c, f.BodyCollider);
                f.Host.RunFor(1f);
                break;
            case "delivery":
                f.FreeRoam();
                f.Enter(f.PickDropMarker, f.PlayerTrigger);
                f.Host.Click("AcceptButton");
                f.Host.RunFor(1.05f);
                f.Enter(f.PickBay, f.BodyCollider);
                // The waits add up to 13 s here and 12.6 s after the drop-off. Shortening them
                // risks entering the next bay, or reading the balance, before the delivery has
                // moved on.
                f.Host.RunFor(5.1f + 0.3f + 6f + 1.6f);
                f.Enter(f.DropBay, f.BodyCollider);
                f.Host.RunFor(5.1f + 0.3f + 7f + 0.2f);
                break;
            case "street coin":
                f.FreeRoam();
                f.Enter(f.Coin, f.BodyCollider);
                break;
            // This branch takes "speed trap" and also any name without its own case, so a new
            // route needs a case as well as an InlineData row.
            default:
                f.FreeRoam();
                // The speed is set just before the trigger is raised, because the car has not been
                // driven up to the trap.
                GameplayFixture.SetSpeed(f.Player.GetComponent<VehicleController>()!, 80f);
                f.Enter(f.Trap, f.BodyCollider);
                break;
        }
        Assert.Equal(int.MaxValue, f.Coins);
        Assert.Equal(int.MaxValue.ToString(), f.CoinsText.Text);
    }

    [Fact]
    public void RewardedVideo_NearTheTop_StopsAtTheTop()
    {
        using var game = AdsFixture.Start(register: rt => rt.Scenes.Register("Garage", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            RewardedCoinsButton.AddTo(canvas, new Vector2(1, 0), new Vector2(-20, 20));
        }));
        game.LoadScene("Garage");
        game.Prefs.SetInt("TotalCoins", NearTop);
        game.Click("RewardedVideoButton");
        AdsFixture.WatchVideo(game);
        Assert.Equal(int.MaxValue, game.Prefs.GetInt("TotalCoins"));
    }
}
