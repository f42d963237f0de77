using Orvane.Engine;
using Orvane.Engine.Audio;

namespace Orvane.Module.Poker13;

/// <summary>The process-wide sound player of the table: plays named clips once, overlapping. The first one made
/// becomes <see cref="Instance"/> and lives across screen loads; later ones remove themselves.</summary>
public class AudioManager : Component
{
    /// <summary>The clips the table plays: dealing, a play, a pass, the result, and the emotion sounds.</summary>
    public static readonly string[] StandardClips =
        ["deal", "play", "pass", "gameover", "emotion_1", "emotion_2", "emotion_3", "emotion_4", "emotion_5", "emotion_6"];

    public AudioClip[] clips = [];
    public AudioSource? source;

    public static AudioManager? Instance { get; set; }

    /// <summary>Makes the sound player on a node of its own at the top of the scene, kept across screens; when this
    /// engine already has a live one, that one is returned.</summary>
    public static AudioManager Create(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Instance is { IsDestroyed: false } live && live.NodeEngine == engine)
            return live;
        // A player left over from another engine (a test's host) gives way to this one.
        Instance = null;
        Node node = engine.CreateRootNode("AudioManager");
        node.AddComponent<AudioSource>();
        return node.AddComponent<AudioManager>(a => a.clips = StandardClips.Select(n => new AudioClip(n)).ToArray());
    }

    private GameEngine? NodeEngine => IsDestroyed ? null : Node.Engine;

    public void PlayClip(string snd)
    {
        if (source is null || snd is null)
            return;
        foreach (AudioClip clip in clips)
        {
            if (string.Equals(clip.Name, snd, StringComparison.Ordinal))
                source.PlayOneShot(clip);
        }
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        Node.KeepAcrossScreens();
        source = Node.GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
