using System.Numerics;
using System.Text;
using Ballotix.Engine;

namespace Ballotix.Game.Rules;

public static class HelperMethods
{
    public static T[] ShuffleArray<T>(T[] array)
    {
        int n = array.Length;
        for (int i = 0; i < n; i++)
        {
            int a = Rng.Range(0, n - i);
            (array[a + i], array[i]) = (array[i], array[a + i]);
        }
        return array;
    }

    // The same shuffle, same draws, in place on a list.
    public static void Shuffle<T>(List<T> list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int a = Rng.Range(0, n - i);
            (list[a + i], list[i]) = (list[i], list[a + i]);
        }
    }

    // Writes the party's voter kinds as one line, e.g. "MALAY AND SEMI URBAN ONLY".
    public static void SetPartyRestrictions(Label label, VoterRestrictionPair[] restrictions)
    {
        label.Text = "";
        label.Text = PartyRestrictionsText(restrictions);
    }

    public static string PartyRestrictionsText(IReadOnlyList<VoterRestrictionPair> restrictions)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < restrictions.Count; i++)
        {
            var pair = restrictions[i];
            if (pair.geography != VoterGeography.NONE && pair.geography != VoterGeography.ANY)
                sb.Append(pair.geography.ToString().Replace('_', ' '));
            if (pair.race != VoterRace.NONE && pair.race != VoterRace.ANY)
                sb.Append(pair.race.ToString().Replace('_', ' '));
            if (i == restrictions.Count - 1) sb.Append(" ONLY");
            else if (i == restrictions.Count - 2) sb.Append(" AND ");
            else sb.Append(' ');
        }
        return sb.ToString();
    }

    private static Vector2 _referenceResolution;
    private static float _canvasWidth;
    private static float _canvasHeight;

    // The interface's design resolution. Every screen-space canvas (the one named "Canvas"
    // among them) lays out in the engine's reference units, so that is the resolution.
    public static Vector2 referenceResolution
    {
        get
        {
            if (_referenceResolution == Vector2.Zero) _referenceResolution = Screen.ReferenceSize;
            return _referenceResolution;
        }
    }

    public static float canvasHeight
    {
        get
        {
            if (_canvasHeight == 0f) _canvasHeight = referenceResolution.Y;
            return _canvasHeight;
        }
    }

    public static float canvasWidth
    {
        get
        {
            if (_canvasWidth == 0f && Screen.PixelHeight > 0)
                _canvasWidth = referenceResolution.Y * Screen.PixelWidth / Screen.PixelHeight;
            return _canvasWidth;
        }
    }

    // Forgets the kept sizes; for tests that change the screen.
    public static void ResetCanvasSizes()
    {
        _referenceResolution = Vector2.Zero;
        _canvasWidth = 0f;
        _canvasHeight = 0f;
    }
}
