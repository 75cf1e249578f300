using Rollout.Engine.UI;

namespace Rollout.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a UI image in real time (a showcase keeps playing while the game is
/// paused). Raises <see cref="loopPointReached"/> each time the clip has shown its last frame; with
/// <see cref="isLooping"/> it starts over by itself, otherwise it stops there.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public Image? targetImage;
    public VideoClip? clip;
    public bool isLooping;
    public bool playOnAwake;
    public readonly GameEvent<VideoPlayer> loopPointReached = new();

    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double time { get; private set; }
    public int frame => clip is null ? -1 : Math.Min(clip.frames.Count - 1, (int)(time * clip.frameRate));

    Sprite?[] sprites = [];
    VideoClip? spritesOf;
    int shown = -1;

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip is null) { Debug.LogWarning("VideoPlayer: no clip to play", this); return; }
        if (spritesOf != clip)
        {
            sprites = new Sprite?[clip.frames.Count];
            spritesOf = clip;
        }
        time = 0;
        shown = -1;
        isPlaying = true;
        Show();
    }

    public void Stop() { isPlaying = false; time = 0; }

    protected override void Update()
    {
        if (!isPlaying || clip is null) return;
        time += Time.unscaledDeltaTime;
        if (time >= clip.length)
        {
            time = isLooping ? time % clip.length : clip.length;
            if (!isLooping) isPlaying = false;
            var before = clip;
            loopPointReached.Invoke(this);
            if (clip != before) return;   // a listener gave it the next clip
        }
        Show();
    }

    void Show()
    {
        if (clip is null || targetImage is null) return;
        int f = frame;
        if (f == shown || f < 0) return;
        shown = f;
        targetImage.sprite = sprites[f] ??= Sprite.Create(clip.frames[f]);
    }
}
