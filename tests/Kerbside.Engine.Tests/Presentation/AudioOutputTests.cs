/*
 * Runs a looping source beside an AudioOutput and checks that its playing state advances with the
 * host's steps, whether or not the machine has a sound device.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Raylib;

namespace Kerbside.Engine.Tests.Presentation;

public class AudioOutputTests
{
    [Fact]
    public void WithoutASoundDevice_OneInformationLine_AndSourcesKeepTheirState()
    {
        var log = new Logger { EchoToConsole = false };
        using var host = new EngineHost(log: log);
        host.Runtime.Scenes.Register("A", _ =>
        {
            var s = new SceneObject("Music").AddComponent<AudioSource>();
            s.Clip = new AudioClip("tone", new float[44100]);
            s.Loop = true;
            s.PlayOnActivate = true;
        });
        host.LoadScene("A");
        using var output = new AudioOutput(host.Runtime);
        for (int i = 0; i < 30; i++) { host.Step(1); output.Update(host.Runtime); }

        var music = host.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        // Thirty steps should come to about half a second of play time.
        Assert.InRange(music.PlayTime, 0.45f, 0.55f);
        Assert.Empty(log.Errors);
        Assert.Equal(output.Ready, host.Runtime.Audio.DeviceAvailable);
        // Only a machine without a device must log the line, and exactly once despite thirty
        // updates.
        if (!output.Ready)
            Assert.Single(log.Lines, l => l.Text.Contains("audio device", StringComparison.OrdinalIgnoreCase));
    }
}
