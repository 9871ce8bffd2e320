using System.Globalization;
using SevenTails.Engine;
using SevenTails.Game.Data;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Game;

/// <summary>
/// The seven characters (and the narrator row) in the current language, which character a name
/// stands for, whose profile the player opened, and the death records: per character, how many
/// finished levels it died in, stored under its name ("cat", "dog", …). The death counts are the
/// only character data kept between runs.
/// Order: created by the start-up driver after the art lookup; before its first frame it listens
/// for language changes, builds the records (again after every change) and reads the death counts
/// once.
/// </summary>
public sealed class CharacterManager : Component, ISingleton
{
    public const string Name = "CharacterManager";

    /// <summary>Character ids are 2000 + the <see cref="AnimalType"/> number; 2000 is the row for nobody.</summary>
    const int CharacterIdBase = 2000;

    internal static CharacterManager? _instance;

    /// <summary>Every row by id.</summary>
    public Dictionary<int, AnimalInfo> characterInfo = new();
    /// <summary>Every row in table order.</summary>
    public List<AnimalInfo> characterList = new();
    /// <summary>The name of the character whose profile is to be shown; set by the main window.</summary>
    public string? curCharacter;
    /// <summary>Death count by the characters' <see cref="AnimalInfo.mark"/>.</summary>
    public Dictionary<string, int> recordList = new();
    /// <summary>
    /// The deaths the last <see cref="Record"/> added and nobody has taken yet: the end window of a
    /// first win takes them to say whose record grew; a replay records nothing, so there is none.
    /// </summary>
    readonly List<AnimalType> _newRecord = new();

    public static CharacterManager Instance => Singleton.Get(ref _instance, Name);

    /// <summary>The character of <see cref="curCharacter"/>.</summary>
    public AnimalInfo Character => GetCharacter(curCharacter);

    protected override void Awake() => Singleton.Claim(this, ref _instance, Name);

    protected override void Start()
    {
        LanguageManager.Instance.languageChange += CharacterInfoInit;
        CharacterInfoInit();
        RecordInit();
    }

    public void Init() { }

    /// <summary>
    /// The character a name stands for: "cat" … "rabbit" exactly as written; any other name, none
    /// at all included, gives the row for nobody (2000).
    /// </summary>
    public AnimalInfo GetCharacter(string? name)
    {
        var animal = name switch
        {
            "cat" => AnimalType.cat,
            "dog" => AnimalType.dog,
            "pig" => AnimalType.pig,
            "fox" => AnimalType.fox,
            "squirrel" => AnimalType.squirrel,
            "otter" => AnimalType.otter,
            "rabbit" => AnimalType.rabbit,
            _ => AnimalType.none,
        };
        int id = CharacterIdBase + (int)animal;
        return characterInfo.TryGetValue(id, out var info)
            ? info
            : throw new KeyNotFoundException($"character {id} is not in the character table");
    }

    /// <summary>
    /// One more death for each character in the list, in order (a character listed twice counts
    /// twice); each new count is stored under the character's name at once.
    /// </summary>
    public void Record(List<AnimalType> deathPeople)
    {
        var settings = Runtime.Settings;
        _newRecord.Clear();
        foreach (var animal in deathPeople)
        {
            if (animal == AnimalType.none || !Enum.IsDefined(animal))
            {
                Log.Error($"{Name}: \"{animal}\" is not a character who can die; no death is recorded for it");
                continue;
            }
            string key = animal.ToString();
            int known = recordList.TryGetValue(key, out int listed) ? listed : settings.GetInt(key, 0);
            int count = known == int.MaxValue ? known : known + 1; // the count stops at the largest there is
            recordList[key] = count;
            settings.SetInt(key, count);
            _newRecord.Add(animal);
        }
    }

    /// <summary>The characters whose death record the last <see cref="Record"/> grew, once: a second call answers none.</summary>
    public List<AnimalType> TakeNewRecord()
    {
        var taken = new List<AnimalType>(_newRecord);
        _newRecord.Clear();
        return taken;
    }

    /// <summary>Builds the records from the character table in the current language; the death counts are left alone.</summary>
    public void CharacterInfoInit()
    {
        characterList = new List<AnimalInfo>();
        characterInfo = new Dictionary<int, AnimalInfo>();
        var table = CharacterConfig.Instance;
        if (table is null)
        {
            Log.Error($"{Name}: the character table {CharacterConfig.AssetPath} is missing; there are no characters");
            return;
        }
        var art = ArtResourceManager.Instance;
        characterInfo = table.IndexById(Log, "character", "row", row =>
        {
            var faults = new RowFaults(Log, CharacterConfig.AssetPath, row.id);
            var info = new AnimalInfo
            {
                id = row.id,
                name = Text(faults, "name", row.name),
                age = row.age,
                type = Text(faults, "type", row.type),
                introduce = Text(faults, "introduce", row.introduce),
                portrait = art.GetResourceUrl(row.portrait),
                death = DeathPictures(faults, row.death, art),
                mark = row.mark ?? "",
            };
            characterList.Add(info);
            return info;
        });
    }

    /// <summary>Reads the stored death counts of every character but the first row's, which never dies.</summary>
    public void RecordInit()
    {
        recordList = new Dictionary<string, int>();
        var settings = Runtime.Settings;
        for (int i = 1; i < characterList.Count; i++)
        {
            string mark = characterList[i].mark;
            recordList[mark] = settings.GetInt(mark, 0);
        }
    }

    static string? Text(RowFaults faults, string field, int textId)
    {
        var language = LanguageManager.Instance;
        if (language.languageInfo.ContainsKey(textId)) return language.GetString(textId);
        faults.Report(field, textId.ToString(CultureInfo.InvariantCulture), $"text {textId} is not in the text table; it is shown without text");
        return null;
    }

    static List<string?> DeathPictures(RowFaults faults, string? cell, ArtResourceManager art)
    {
        try { return art.GetResourceUrl(cell ?? ""); }
        catch (FormatException ex)
        {
            faults.Report("death", cell, ex.Message + "; the character has no death pictures");
            return new List<string?>();
        }
    }
}
