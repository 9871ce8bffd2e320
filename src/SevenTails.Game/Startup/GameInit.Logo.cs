using System.Collections;
using System.Globalization;
using SevenTails.Engine;
using SevenTails.Game.UI;

namespace SevenTails.Game.Startup;

/// <summary>
/// Before the first frame: measures the screen and fades the logo out over the first three seconds
/// of the program; the logo is removed once the fade is over and the UI archives are loaded.
/// </summary>
public sealed partial class GameInit
{
    public static float widthRate;
    public static float heightRate;
    public static int screenWidth;
    public static int screenHeight;
    public static bool isLogoEnd;

    /// <summary>Remaining fade time of the logo, in seconds.</summary>
    public float a = 3f;

    /// <summary>The logo, drawn with the engine's own images; its child at index 1 carries the picture that fades.</summary>
    public GameObject? logoUI;

    public static bool IsLogoEnd() => isLogoEnd;

    /// <summary>True on a narrow screen (width / height below 0.54).</summary>
    public static bool GetScreenRatio() => (double)((float)screenWidth / screenHeight) < 0.54;

    protected override void Start()
    {
        widthRate = 1.6875f;
        heightRate = 1.6901408f;
        Log.Info(string.Join(",", widthRate.ToString(CultureInfo.InvariantCulture), heightRate.ToString(CultureInfo.InvariantCulture)));
        screenWidth = Runtime.ScreenWidth;
        screenHeight = Runtime.ScreenHeight;
        Log.Info(string.Join(",", screenWidth.ToString(CultureInfo.InvariantCulture), screenHeight.ToString(CultureInfo.InvariantCulture)));
        // The three seconds count from the program's start: the time the window took to open is spent
        // inside them, not added to them, so the first frame shows the logo already partly faded.
        a -= (float)Math.Max(0, Runtime.StartAge);
        StartCoroutine(LogoFade());
    }

    /// <summary>The window can be resized: the screen test follows its size.</summary>
    protected override void Update()
    {
        if (Runtime.ScreenWidth == screenWidth && Runtime.ScreenHeight == screenHeight) return;
        screenWidth = Runtime.ScreenWidth;
        screenHeight = Runtime.ScreenHeight;
        Log.Info(string.Join(",", screenWidth.ToString(CultureInfo.InvariantCulture), screenHeight.ToString(CultureInfo.InvariantCulture)));
    }

    IEnumerator LogoFade()
    {
        yield return WaitForFixedUpdate.Instance;
        var image = logoUI is { Children.Count: > 1 } ? logoUI.Children[1].GetComponent<ScreenImage>() : null;
        while (true)
        {
            a -= Time.FixedDeltaTime;
            if (image is not null) image.Color = new Color4(1, 1, 1, a / 3);
            if (UIManager.Instance.IsFinishiLoad() && a <= 0)
            {
                logoUI?.Destroy();
                isLogoEnd = true;
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }
}
