/*
 * Exercises scene loading by name, by index and asynchronously. RegisterScenes sets up two scenes
 * whose builders each create one object with a probe, and the probes write their callbacks into
 * the shared journal. Tests then load a scene, run frames where needed, and check which objects
 * lived on, which were destroyed and what the journal holds. Registration has to come before any
 * load.
 */
using System.Collections;

namespace Vantorel.Platform.Tests;

public sealed class SceneTests : CoreEngineTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// The order of registration sets the build index: Boot is 0 and LobbyScene is 1, which the
    /// index-based load and the BuildIndex check rely on.
    /// </summary>
    private void RegisterScenes()
    {
        Engine.Scenes.Register("Boot", _ => new GameObject("bootObject").AddComponent(new CoreProbe(_journal, "boot")));
        Engine.Scenes.Register("LobbyScene", _ => new GameObject("lobbyObject").AddComponent(new CoreProbe(_journal, "lobby")));
    }

    [Fact]
    public void Loading_replaces_the_scene_objects_and_keeps_the_persistent_ones()
    {
        RegisterScenes();
        Engine.Scenes.LoadScene(0);
        // Made after Boot is loaded, so these objects would go with that scene if the root were
        // not marked persistent. Marking the root covers its child too.
        var root = new GameObject("AppMain");
        new GameObject("child", root.Transform);
        GameObject.DontDestroyOnLoad(root);
        var boot = GameObject.Find("bootObject")!;
        var loaded = new List<string>();
        // Subscribed after the Boot load, so the list is expected to hold LobbyScene only.
        Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        Engine.Scenes.LoadScene("LobbyScene");

        Assert.True(boot.IsDestroyed);
        Assert.Contains("boot.OnDestroy", _journal);
        Assert.False(root.IsDestroyed);
        Assert.NotNull(root.FindChild("child"));
        Assert.NotNull(GameObject.Find("lobbyObject"));
        Assert.Equal("LobbyScene", Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1, Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(new[] { "LobbyScene" }, loaded);
    }

    [Fact]
    public void An_async_load_with_held_activation_waits_at_ninety_percent()
    {
        RegisterScenes();
        Engine.Scenes.LoadScene("Boot");
        var op = Engine.Scenes.LoadSceneAsync("LobbyScene");
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;

        // The next test completes a whole load within 10 frames, so 20 are enough to show that the
        // held load has stopped at 0.9 and is not merely slow.
        Host.RunFrames(20);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal("Boot", Engine.Scenes.ActiveScene!.Name);
        Assert.NotNull(GameObject.Find("bootObject"));

        op.AllowSceneActivation = true;
        // One frame after activation is allowed, the swap is done and Completed has fired once.
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("LobbyScene", Engine.Scenes.ActiveScene.Name);
        Assert.Null(GameObject.Find("bootObject"));
    }

    [Fact]
    public void A_persistent_sequence_waiting_on_an_async_load_resumes_in_the_new_scene()
    {
        RegisterScenes();
        Engine.Scenes.LoadScene("Boot");
        var keeper = new GameObject("keeper").AddComponent<CoreHolder>();
        // The coroutine runs on this object. Without persistence the load would destroy the keeper
        // along with Boot, and the line that sets sceneAfter would not run.
        GameObject.DontDestroyOnLoad(keeper.GameObject);
        var progress = new List<float>();
        string? sceneAfter = null;
        IEnumerator Load()
        {
            var op = Engine.Scenes.LoadSceneAsync("LobbyScene");
            while (!op.IsDone)
            {
                progress.Add(op.Progress);
                yield return null;
            }
            sceneAfter = Engine.Scenes.ActiveScene!.Name;
        }
        keeper.StartCoroutine(Load());
        Host.RunFrames(10);
        Assert.Equal("LobbyScene", sceneAfter);
        // Progress may stand still between frames but must not go back.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress.Count >= SceneManager.AsyncLoadFrames);
    }

    [Fact]
    public void A_scene_can_be_loaded_from_an_update_of_the_scene_being_left()
    {
        RegisterScenes();
        Engine.Scenes.Register("Leaver", _ =>
        {
            var p = (CoreProbe)new GameObject("leaver").AddComponent(new CoreProbe(_journal, "leaver"));
            // Asks for the load while the scene's own objects are being updated, so the engine
            // must survive losing the caller mid-frame.
            p.OnUpdate = () => Engine.Scenes.LoadScene("LobbyScene");
        });
        Engine.Scenes.LoadScene("Leaver");
        Host.Step();
        Host.Step();
        Assert.Contains("leaver.OnDestroy", _journal);
        Assert.Contains("lobby.Update", _journal);
        Assert.Equal("LobbyScene", Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Scene_names_must_be_known_and_unique()
    {
        RegisterScenes();
        // Assert.Throws wants the exact type: a duplicate or unknown name gives ArgumentException
        // itself, an index past the two registered scenes its out-of-range subclass.
        Assert.Throws<ArgumentException>(() => Engine.Scenes.Register("Boot", _ => { }));
        Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Scenes.LoadSceneAsync(7));
    }
}
