using System.Text.Json.Serialization;

namespace SevenTails.Game.Game;

/// <summary>
/// The record of finished levels, stored as "levelSchedule" in the form {"isFinish":[true,true]}.
/// It is a count: its length is the number of levels finished, in order.
/// </summary>
public sealed class LevelSchedule
{
    [JsonRequired]
    public List<bool> isFinish = new();
}
