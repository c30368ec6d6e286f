/*
 * Plays levels and checks the city bed, car engines, horns and music that come out. Tests of
 * loudness pass a MixingAudioBackend to the fixture and read levels from its mix, whole or clip by
 * clip. Tests of which car sounds read CitySound's engine voices and cars after each frame
 * instead. The last test feeds HornRule a written list of catches, with no world at all. Where the
 * chair waits at the curb, StartPlaying comes first and the chair is moved afterwards.
 */
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Storage;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Sound;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Traffic;

namespace Curbcut.Game.Tests.Sound;

/// <summary>The level's city sound, listened to: levels are read off the software mix of what played.</summary>
public sealed class CitySoundTests
{
    /// <summary>Where level 1's chair waits at the top of a curb cut by a street with traffic.</summary>
    private static readonly Vector3 s_curb = new(0, CityMap.CurbHeight, -23.8f);

    /// <summary>
    /// The mix advances by the same frame length as the game, so its Seconds can be set against
    /// game time. Stems are kept so that one clip can be measured apart from the others.
    /// </summary>
    private static MixingAudioBackend Mix() => new(() => Advance.Frame, keepStems: true);

    private static CitySound City(GamePlayFixture f) => f.World.FindComponent<CitySound>()!;

    /// <summary>Level 1 played to the countdown, the chair waiting at the curb, with a mix of everything heard.</summary>
    private static GamePlayFixture AtTheCurb(MixingAudioBackend mix, int music = 1)
    {
        // The switch is stored before the fixture is built, so the game starts with it already on
        // or off.
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt(StoredKeys.Music, music);
        var f = new GamePlayFixture(level: 1, audio: mix, prefs: prefs);
        f.StartPlaying();
        f.Chair.Transform.Position = s_curb;
        return f;
    }

    [Fact]
    public void WithSoundOn_TheCityTheEnginesTheHornAndTheMusicAreAllHeard_AndWithTheSwitchOff_NothingIs()
    {
        MixingAudioBackend on = Mix();
        using (GamePlayFixture f = AtTheCurb(on))
        {
            // When a horn comes depends on the traffic, so the test waits up to 40 seconds for
            // one. The extra second lets the horn's sound get into the mix before it is measured.
            f.Until(() => on.Stems.ContainsKey(SoundBank.Horn), 40, "a horn");
            f.Seconds(1);
        }
        foreach (string heard in (string[])[SoundBank.CityBed, SoundBank.Engine, SoundBank.Horn, SoundBank.DrivingMusic])
        {
            Assert.True(on.Rms(0, clip: heard) > 0.002, $"{heard} is not heard");
        }

        MixingAudioBackend off = Mix();
        using (GamePlayFixture f = AtTheCurb(off, music: 0))
        {
            // The silent run lasts as long as the sounding one, which was long enough for a horn.
            // A shorter run could be silent merely because nothing had happened yet.
            f.Seconds(on.Seconds);
        }
        Assert.True(off.Seconds >= on.Seconds - 0.1);
        // Each sample must be exactly zero: the switch cuts the sound and does not just make it
        // faint.
        Assert.All(off.Output, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Each row lowers one volume and leaves the other at 1, so a volume applied to the wrong group
    /// shows up as a wrong ratio.
    /// </summary>
    public static TheoryData<float, float> Volumes => new()
    {
        { 0.5f, 1f },
        { 1f, 0.25f },
        { 0f, 1f },
        { 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void TheMusicAndEffectsVolumes_ScaleTheLoopsAndTheCity(float music, float effects)
    {
        MixingAudioBackend full = Listen(1f, 1f);
        MixingAudioBackend scaled = Listen(music, effects);

        // Both runs play the same level for the same time, so dividing their levels leaves the
        // volume alone: effects at 0.25 must give 0.25 to three decimals. A clip missing from the
        // full run would divide by zero and fail.
        Assert.Equal(music, scaled.Rms(0, clip: SoundBank.DrivingMusic) / full.Rms(0, clip: SoundBank.DrivingMusic), 3);
        Assert.Equal(effects, scaled.Rms(0, clip: SoundBank.CityBed) / full.Rms(0, clip: SoundBank.CityBed), 3);
        Assert.Equal(effects, scaled.Rms(0, clip: SoundBank.Engine) / full.Rms(0, clip: SoundBank.Engine), 3);

        static MixingAudioBackend Listen(float music, float effects)
        {
            MixingAudioBackend mix = Mix();
            using var f = new GamePlayFixture(level: 1, audio: mix);
            // Set before the first frame runs, so the measurement from time 0 holds nothing at
            // another volume.
            f.World.Audio.MusicVolume = music;
            f.World.Audio.EffectsVolume = effects;
            f.Seconds(6);
            return mix;
        }
    }

    [Fact]
    public void WhileAFullScreenAdIsUp_TheGameIsSilent_AndItsSoundComesBackAfter()
    {
        MixingAudioBackend mix = Mix();
        using var f = new GamePlayFixture(level: 1, ads: GameContent.Load().Ads.Simulation, audio: mix);
        f.StartPlaying();
        f.DriveToTheEnd(60);
        f.Until(() => f.World.IsSuspended, 3, "the interstitial at the finish");
        // Read once the world is already suspended, so the measured stretch starts inside the ad.
        double from = mix.Seconds;
        f.Until(() => !f.World.IsSuspended, 10, "the interstitial closing");
        // The frame that lets go of the world already sounds again.
        double to = mix.Seconds - Advance.Frame;
        f.Seconds(1);

        // Guards the next check: over an empty stretch, silence would prove nothing.
        Assert.True(to - from > 0.5, $"the ad was up {to - from} s");
        Assert.Equal(0, mix.Rms(from, to));
        Assert.True(mix.Rms(to) > 0.01);
    }

    [Fact]
    public void AnEngine_SoundsLouderNearThanFar_AndFallsSilentOutOfReach()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        f.Chair.Transform.Position = s_curb;
        CitySound city = City(f);
        var heard = new List<(float Distance, float Volume)>();
        f.Seconds(1);
        int frames = 0;
        // 30 * 60 frames are half a minute at 60 frames a second. The limit of 31 seconds leaves
        // one to spare, so the frame count ends the wait.
        f.Until(() => frames >= 30 * 60, 31, "half a minute of engines", afterFrame: () =>
        {
            frames++;
            for (int v = 0; v < city.engines.Length; v++)
            {
                // A voice with no car gives null here and adds no sample.
                if (city.CarOf(v) is TrafficCar car)
                {
                    heard.Add((Vector3.Distance(car.Transform.Position, f.Chair.Transform.Position), city.engines[v].Volume));
                }
            }
        });

        // The bands take their lower edge and leave out the upper one. An empty band gives NaN,
        // and since comparisons with NaN are false, the assertion below fails instead of passing
        // without data.
        float Mean(float from, float to) => heard.Where(h => h.Distance >= from && h.Distance < to).Select(h => h.Volume).DefaultIfEmpty(float.NaN).Average();
        float near = Mean(0, 8);
        float middle = Mean(15, 25);
        float far = Mean(30, 40);
        Assert.True(near > middle && middle > far && far > 0, $"near {near}, middle {middle}, far {far}");

        // Lifted far above the city, every car is out of reach.
        f.PlaceOnTestGround();
        f.Seconds(1);
        Assert.All(city.engines, e => Assert.Equal(0f, e.Volume));
        // Silence is not enough: a voice must also let go of its car once that car is out of
        // reach.
        Assert.All(Enumerable.Range(0, city.engines.Length), v => Assert.Null(city.CarOf(v)));
    }

    [Fact]
    public void InTheBusiestLevel_OnlyFourEnginesSound_AndTheyAreTheNearestCars()
    {
        using var f = new GamePlayFixture(level: 10);
        f.StartPlaying();
        CitySound city = City(f);
        Assert.Equal(CitySound.EngineVoices, city.engines.Length);
        // Makes sure the level is crowded enough to test the choice of voices: with four voices,
        // at least 13 cars are needed.
        Assert.True(city.Cars.Count > 3 * CitySound.EngineVoices, $"{city.Cars.Count} cars");

        // Driven through the level, where more cars come within reach than there are voices.
        int crowded = 0, nearestHeard = 0;
        f.DriveToTheEnd(90, afterFrame: () =>
        {
            Vector3 chair = f.Chair.Transform.Position;
            List<TrafficCar> inReach = city.Cars.Where(c => Vector3.Distance(c.Transform.Position, chair) < city.farDistance)
                .OrderBy(c => Vector3.Distance(c.Transform.Position, chair)).ToList();
            // With no more cars in reach than voices there is nothing to choose between, so such
            // frames are not counted.
            if (inReach.Count <= CitySound.EngineVoices)
            {
                return;
            }
            crowded++;
            // A voice counts only while its volume is above zero, so a car whose voice is still
            // silent is not taken as heard.
            var heard = Enumerable.Range(0, city.engines.Length).Where(v => city.engines[v].Volume > 0f).Select(city.CarOf).ToHashSet();
            // Only the two nearest are required. The places of the third and fourth change hands
            // more readily as cars pass.
            nearestHeard += inReach.Take(2).All(heard.Contains) ? 1 : 0;
        });

        Assert.True(f.Session.isLevelCompleted);
        // At least ten seconds of crowded frames must be seen, or the share below would rest on
        // too few.
        Assert.True(crowded > 10 * 60, $"{crowded} frames with more cars in reach than voices");
        // A car that has just come nearer than another waits for that one's voice to fade out: a few frames.
        Assert.True(nearestHeard >= crowded * 0.95, $"the two nearest cars heard in {nearestHeard} of {crowded} crowded frames");
    }

    [Fact]
    public void TheHorn_SoundsAsACarsDangerZoneCatchesTheChair_AndThatCarRestsForItsCooldown()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        f.Chair.Transform.Position = s_curb;
        CitySound city = City(f);
        // Kept in the order of city.Cars, so one index names the same car in zones, caught and the
        // fresh list.
        List<CollisionManager> zones = city.Cars.Select(c => c.GameObject.FindChild("TrafficZone")!.GetComponent<CollisionManager>()!).ToList();
        var caught = new bool[zones.Count];
        var horns = new List<(double Time, List<int> Caught)>();
        int heard = 0;
        f.Until(() => f.World.Clock.Time > 60 || f.Session.isGamePlayFinished, 61, "a minute at the curb", afterFrame: () =>
        {
            var fresh = new List<int>();
            for (int i = 0; i < zones.Count; i++)
            {
                // Only the change from outside to inside counts as a catch. A chair that stays in
                // the zone is fresh in its first frame and not after.
                if (zones[i].InDangerZone && !caught[i])
                {
                    fresh.Add(i);
                }
                caught[i] = zones[i].InDangerZone;
            }
            // The count is a running total, so a rise since the last frame means a horn sounded in
            // this one.
            int now = f.Game.Audio.Count("oneshot horn");
            if (now > heard)
            {
                horns.Add((f.World.Clock.Time, fresh));
            }
            heard = now;
        });

        Assert.NotEmpty(horns);
        // Each horn comes the very frame a car's zone catches the chair.
        Assert.All(horns, h => Assert.NotEmpty(h.Caught));
        for (int i = 1; i < horns.Count; i++)
        {
            // The small allowance covers rounding in the clock times, which are sums of many frame
            // lengths.
            Assert.True(horns[i].Time - horns[i - 1].Time >= city.hornGap - 1e-6, "two horns too close together");
        }
    }

    /// <summary>
    /// Each row holds the frames shown to the rule and the honks expected. Times below zero stand
    /// for frames when the level is not being played. In the last row car 1 is caught at 11, one
    /// second after car 0's honk and inside the 1.5 second gap. It is still held at 13, so its next
    /// catch comes only at 14.5.
    /// </summary>
    public static TheoryData<(int Car, double Time, bool Caught)[], (int Car, double Time)[]> Catches => new()
    {
        // Caught, let go, caught again within the cooldown: one horn; again after it: a second.
        { [(0, 0, true), (0, 1, false), (0, 3, true), (0, 4, false), (0, 7, true)], [(0, 0), (0, 7)] },
        // Held in the zone: one horn, however long.
        { [(0, 0, true), (0, 2, true), (0, 9, true)], [(0, 0)] },
        // A catch made while the level is not being played is never honked later.
        { [(0, -1, true), (0, 0, true), (0, 1, false), (0, 8, true)], [(0, 8)] },
        // A second car caught within the gap stays quiet for that catch, and honks at its next one.
        { [(0, 10, true), (1, 11, true), (1, 13, true), (1, 14, false), (1, 14.5, true)], [(0, 10), (1, 14.5)] },
    };

    [Theory]
    [MemberData(nameof(Catches))]
    public void ACar_HonksAsItsZoneCatchesTheChair_AtMostOnceACooldown_AndNeverWithinTheGapOfAnother(
        (int Car, double Time, bool Caught)[] frames, (int Car, double Time)[] honks)
    {
        // The rule remembers earlier frames, so the entries must reach Sees once each and in time
        // order, which the single Where pass does. Reset(2) prepares it for cars 0 and 1.
        var rule = new HornRule();
        rule.Reset(2);

        (int, double)[] heard = frames.Where(e => rule.Sees(e.Car, e.Caught, playing: e.Time >= 0, e.Time, cooldown: 6, gap: 1.5))
            .Select(e => (e.Car, e.Time)).ToArray();

        Assert.Equal(honks, heard);
    }
}
