namespace SevenTails.Game.Data;

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>The level table: one row per story level, read by the level manager.</summary>
public sealed class levelConfig : ConfigTable<levelConfig, levelItem>
#pragma warning restore IDE1006
{
}

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>
/// One story level as authored. The list cells are parsed by the level manager: ";" separates the
/// elements of a list, "," the two halves of a pair.
/// </summary>
public sealed class levelItem : ConfigRow
#pragma warning restore IDE1006
{
    /// <summary>The characters of the level: <c>AnimalType</c> numbers separated by ";".</summary>
    public string character = "";
    /// <summary>The number of steps.</summary>
    public int step;
    /// <summary>Per step, the text ids of its prompt and of its solved text: "prompt,solved;prompt,solved".</summary>
    public string talk = "";
    /// <summary>The opening dialogue: "speaker,text id" pairs separated by ";".</summary>
    public string startTalk = "";
    /// <summary>The closing dialogue, as <see cref="startTalk"/>.</summary>
    public string endTalk = "";
    /// <summary>The scene's step buttons, without their "Btn_" prefix, one per step, separated by ";".</summary>
    public string trigger = "";
    /// <summary>The art id of each step's hint picture, separated by ";".</summary>
    public string tip = "";
    /// <summary>The characters who die in the level, separated by ";"; "0" when nobody dies.</summary>
    public string deathPeople = "";
}
