using SevenTails.Engine.Hosting;

namespace SevenTails.Toolkit;

/// <summary>What a window host shows of a stage: the window on top, its pages on the device, whether pages are still on their way.</summary>
public sealed class StageStatus(Stage stage) : IGameStatus
{
    /// <summary>The topmost window shown: a game window by its class, a plain one (an advert) by its name; "start" when none is.</summary>
    public string ScreenName
    {
        get
        {
            var root = stage.Root;
            for (int i = root.NumChildren - 1; i >= 0; i--)
                if (root.GetChildAt(i) is UIWindow { IsVisibleSelf: true } w)
                    return w.GetType() == typeof(UIWindow) ? w.Name : w.GetType().Name;
            return IGameStatus.StartScreen;
        }
    }

    public long TextureBytesOnDevice => stage.PageBytesOnDevice;

    public bool IsLoading => stage.PendingPages > 0;
}
