using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Content;

public class SceneSoundTests
{
    // A sound a scene names but content lacks plays as silence rather than stopping the load; in the shipped
    // content every named sound is there and whole.
    [Theory]
    [MemberData(nameof(SceneContentTests.Scenes), MemberType = typeof(SceneContentTests))]
    public void Every_sound_a_shipped_scene_names_is_there(string scene)
    {
        var log = new MemoryLog();
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1,
            new Device(new RecordingVibrator(), new RecordingUrlLauncher(), log));
        game.LoadScene(scene);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("sound: ", StringComparison.Ordinal));
    }
}
