using SevenTails.Engine;

namespace SevenTails.Game.Startup;

/// <summary>
/// Tells the player, at the top of the screen, when their stored progress cannot be read or saved
/// this run (the file is unreadable, or in the way of saving): the game plays from the defaults and
/// leaves the file as it is. The log has the details; the line stays for <see cref="ShownSeconds"/>.
/// </summary>
public sealed class StorageNotice : Component
{
    public const float ShownSeconds = 30;

    ScreenText? _text;

    protected override void Start()
    {
        if (Runtime.Settings.Problem is not { } problem)
        {
            Enabled = false;
            return;
        }
        _text = GameObject.AddComponent<ScreenText>();
        _text.Text = "Your saved progress cannot be used this time: nothing will be saved.\n" + problem
            + "\n这次读不了你的记录：游戏不会记录什么。";
        _text.Size = 18;
        _text.Y = 24;
        _text.Color = new Color4(0.6f, 0.1f, 0.08f, 1);
    }

    protected override void Update()
    {
        if (_text is not null && Time.Time > ShownSeconds)
        {
            _text.Enabled = false;
            Enabled = false;
        }
    }
}
