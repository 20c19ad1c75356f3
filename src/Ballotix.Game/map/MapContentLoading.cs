/*
 * Fills the catalogue's maps with the checked, ordered list from MapContent.LoadAll.
 */
namespace Ballotix.Game.Content;

public static partial class GameContent
{
    static partial void LoadMaps(string contentDir, GameData data) => data.maps = [.. MapContent.LoadAll(contentDir)];
}
