using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Foundation;

/// <summary>Switches scenes behind a fade; survives scene loads. Draws a small debug overlay when asked to.</summary>
public sealed class FadeManager : Component
{
    private static FadeManager? instance
    {
        get => GameStatics.Current.fadeManager;
        set => GameStatics.Current.fadeManager = value;
    }

    public bool DebugMode = true;
    public float fadeAlpha;
    public bool isFading;
    public Color fadeColor = new(0, 0, 0, 1);

    /// <summary>Scenes the debug overlay offers.</summary>
    public List<string> DebugScenes { get; } = ["SampleScene"];

    /// <summary>The surviving fade manager, searched for in the loaded scenes when none is known yet.</summary>
    public static FadeManager? Instance(GameEngine engine)
    {
        if (instance is { GameObject.IsDestroyed: false } && instance.GameObject.Engine == engine)
        {
            return instance;
        }

        instance = engine.FindObjectOfType<FadeManager>();
        if (instance is null)
        {
            Debug.LogError(typeof(FadeManager).Name + "is nothing");
        }

        return instance;
    }

    public override void Awake()
    {
        if (Instance(Engine) != this)
        {
            GameObject.Destroy();
            return;
        }

        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void LoadLevel(string scene, float interval)
    {
        if (isFading)
        {
            return;
        }

        StartSequence(TransScene(scene, interval), nameof(TransScene));
    }

    public IEnumerator<Wait> TransScene(string scene, float interval)
    {
        isFading = true;
        var t = 0f;
        while (t <= interval)
        {
            fadeAlpha = Math.Clamp(interval <= 0 ? 1f : t / interval, 0f, 1f);
            t += Engine.Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        Engine.Scenes.LoadScene(scene);
        t = 0f;
        while (t <= interval)
        {
            fadeAlpha = 1f - Math.Clamp(interval <= 0 ? 1f : t / interval, 0f, 1f);
            t += Engine.Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        isFading = false;
    }

    public override void OnGUI(ImmediateGui gui)
    {
        if (isFading)
        {
            gui.DrawTexture(new GuiRect(0, 0, Engine.Screen.Width, Engine.Screen.Height), fadeColor.WithAlpha(fadeAlpha));
            return;
        }

        if (!DebugMode)
        {
            return;
        }

        if (DebugScenes.Count == 0)
        {
            gui.Box(new GuiRect(10, 10, 200, 50), "Fade Manager(Debug Mode)");
            gui.Label(new GuiRect(20, 35, 180, 20), "Scene not found.");
            return;
        }

        gui.Box(new GuiRect(10, 10, 300, 50 + DebugScenes.Count * 25), "Fade Manager(Debug Mode)");
        var y = 55;
        foreach (var scene in DebugScenes)
        {
            if (gui.Button(new GuiRect(20, y, 100, 20), "Load Level"))
            {
                LoadLevel(scene, 1.0f);
            }

            gui.Label(new GuiRect(125, y, 1000, 20), scene);
            y += 25;
        }
    }
}
