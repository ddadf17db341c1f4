using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Gameplay;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Tests.StartUp;

/// <summary>What the start-up road leaves of the sounds, the pool and the effect controller at the login window.</summary>
[Collection(ProcessWide.Name)]
public class BootAudioTests
{
    [Fact]
    public void The_boot_loads_the_sounds_starts_the_music_once_prepools_the_effects_and_registers_the_effect_controller()
    {
        // The registrations run once per process; an earlier test's world may have had them.
        Furnish.Game.Services.GameDependencies.isInitialized = false;
        using var t = BootTestHost.Start();
        t.RunToLogin();
        Assert.True(t.RunUntil(() => ControllerAudio.Instance.IsLoaded));

        var music = ControllerAudio.Instance.Sources.Where(s => s.IsPlaying && s.Clip?.Key == "audio/bgmusic").ToList();
        Assert.Single(music);
        Assert.True(music[0].Loop);
        Assert.Equal(1, ControllerAudio.Instance.PlayCounts[(int)AudioKey.Bgmusic]);
        // The start-up pre-pools 5 selections, 2 merges and 2 combo badges under their keys.
        Assert.Equal(9, ControllerSpawner.Instance.PoolCount);
        Assert.NotNull(ServiceLocator.GetService<VfxController>());
    }
}
