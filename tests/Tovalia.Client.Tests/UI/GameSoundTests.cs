using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>The world's objects find the scene's sound manager through the sound interface, never a dead one.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameSoundTests
{
    [Fact]
    public void The_sound_is_found_once_there_and_anew_after_its_manager_is_replaced()
    {
        var host = TestWorld.NewHost(masters: false);
        Assert.Null(GameSound.Current);

        var first = Sound("Sound1");
        Assert.Same(first, GameSound.Current);

        EngineObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(GameSound.Current);

        var second = Sound("Sound2");
        Assert.Same(second, GameSound.Current);
        GameSound.Current!.PlayFieldMusic(battle: true);
        Assert.Equal(SoundManager.eBGM.Battle, second.currentBGM);
        GameSound.Current!.PlayFieldMusic(battle: false);
        Assert.Equal(SoundManager.eBGM.Field, second.currentBGM);
    }

    private static SoundManager Sound(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var sound = obj.AddComponent<SoundManager>();
        // No clips: the music state changes without loading the shipped files.
        sound.audioClips = [null, null, null];
        sound.seAudioClips = [null];
        obj.SetActive(true);
        return sound;
    }
}
