/*
 * Sends a few calls to three simulated networks and reads back the journal they leave as JSON
 * lines. It checks that calls are written without waiting for a frame, that a later event follows
 * them, and that the signature is left out.
 */
using System.Text.Json;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Tests.Ads.Simulation;

public sealed class AdJournalTests
{
    [Fact]
    public void TheJournal_WritesEachCallAndEventAsOneJsonLine_AtOnce_WithIdsExtrasAndConsent()
    {
        using var f = new SimulationFixture();
        var file = new StringWriter();
        // Attached before the first call, so the text holds the whole sequence.
        f.Sim.Journal.WriteTo(file);
        AdNetworkSdks sdks = f.Sim.Sdks;

        sdks.Admob.Initialize("app-1");
        sdks.Admob.CreateInterstitial("unit-7").Load(new AdmobRequest().AddExtra("npa", "1"));
        sdks.Chartboost.Create("cb-app", "cb-secret-signature");
        sdks.AppLovin.SetUserConsent("true");
        // Taken before simulated time moves: the five calls must already be there, while the
        // loaded event must not.
        string beforeAnyFrame = file.ToString();
        f.Seconds(1);

        string[] lines = file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Clone detaches each element from its document, so it can be read after the document is
        // gone.
        JsonElement[] objects = lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        Assert.Equal(5, beforeAnyFrame.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Each line has either a "call" or an "event" property, and the text built here shows
        // which.
        Assert.Equal(
        [
            "AdMob call initialize", "AdMob call interstitial.create", "AdMob call interstitial.load", "Chartboost call create",
            "AppLovin call set-user-consent", "AdMob event interstitial.loaded",
        ], objects.Select(o => o.GetProperty("network").GetString() + " "
            + (o.TryGetProperty("call", out JsonElement c) ? "call " + c.GetString() : "event " + o.GetProperty("event").GetString())));
        Assert.Equal(("unit-7", "1", "1"), (objects[2].GetProperty("unit").GetString(), objects[2].GetProperty("npa").GetString(),
            objects[2].GetProperty("ad").GetString()));
        Assert.Equal("true", objects[4].GetProperty("consent").GetString());
        Assert.DoesNotContain("cb-secret-signature", file.ToString(), StringComparison.Ordinal);
        // The load was asked at time 0 and answered half a second later; the comparison is to two
        // decimals.
        Assert.Equal(0.5, objects[5].GetProperty("time").GetDouble(), 2);
    }
}
