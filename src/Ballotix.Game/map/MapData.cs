namespace Ballotix.Game.Map;

// An authored map: a hex grid of voters grouped into seats.
public sealed class MapData
{
    public string id = "";
    public int width;   // cells in an even row; odd rows hold width - 1
    public int height;  // rows, at most 10 (voter ids put the row in the units digit)
    public List<VoterData> voters = [];
    public List<SeatData> seats = [];
    public VoterRace advantage;

    public const int MAX_HEIGHT = 10;

    // A full, independent copy: a battle changes only its own copy.
    // Room for the seats a battle splits off.
    public MapData Clone() => CopyInto(new MapData { voters = new(voters.Count), seats = new(seats.Count + 4) });

    // The same full copy made in `into`, reusing its voters, seats and lists: a board kept from
    // battle to battle makes nothing new. Nothing else may read `into` (it is the last battle's copy).
    public MapData CopyInto(MapData into)
    {
        into.id = id;
        into.width = width;
        into.height = height;
        into.advantage = advantage;
        var vs = into.voters;
        if (vs.Count > voters.Count) vs.RemoveRange(voters.Count, vs.Count - voters.Count);
        for (int i = 0; i < voters.Count; i++)
        {
            if (i < vs.Count) voters[i].CopyInto(vs[i]);
            else vs.Add(voters[i].Clone());
        }
        var ss = into.seats;
        if (ss.Count > seats.Count) ss.RemoveRange(seats.Count, ss.Count - seats.Count);
        for (int i = 0; i < seats.Count; i++)
        {
            if (i < ss.Count) seats[i].CopyInto(ss[i]);
            else ss.Add(seats[i].Clone());
        }
        return into;
    }

    // Cells in row y: width on even rows, width - 1 on odd rows.
    public int RowLength(int y) => y % 2 == 0 ? width : width - 1;
}

// One voter, one cell.
public sealed class VoterData
{
    public int id;
    public int xPos;
    public int yPos;
    public bool isInPlay;
    public bool isImmune;
    public bool isStealImmune;
    public VoterRace race;
    public VoterGeography geo;
    public Influencer influence;
    public List<int> neighbourIds = [];
    public int seatId;
    public string mapId = "";

    public VoterData() { }

    public VoterData(int xPos, int yPos, string mapId)
    {
        this.xPos = xPos;
        this.yPos = yPos;
        this.mapId = mapId;
        id = IdOf(xPos, yPos);
        neighbourIds = [];
    }

    public static int IdOf(int xPos, int yPos) => yPos + xPos * 10;

    public VoterData Clone()
    {
        var copy = (VoterData)MemberwiseClone();
        copy.neighbourIds = [.. neighbourIds];
        return copy;
    }

    public void CopyInto(VoterData into)
    {
        into.id = id;
        into.xPos = xPos;
        into.yPos = yPos;
        into.isInPlay = isInPlay;
        into.isImmune = isImmune;
        into.isStealImmune = isStealImmune;
        into.race = race;
        into.geo = geo;
        into.influence = influence;
        into.neighbourIds.Clear();
        into.neighbourIds.AddRange(neighbourIds);
        into.seatId = seatId;
        into.mapId = mapId;
    }

    public override string ToString() => $"Voter {id} ({xPos},{yPos}) {race} {geo} {influence} seat {seatId}";
}

// One seat (constituency).
public sealed class SeatData
{
    public int id;
    public List<int> voterIds = [];
    public Influencer influencer;

    public SeatData() { }

    public SeatData(int id, IEnumerable<VoterData> voters)
    {
        this.id = id;
        voterIds = voters.Select(v => v.id).ToList();
        influencer = Influencer.NONE;
    }

    public SeatData Clone() => new() { id = id, voterIds = [.. voterIds], influencer = influencer };

    public void CopyInto(SeatData into)
    {
        into.id = id;
        into.voterIds.Clear();
        into.voterIds.AddRange(voterIds);
        into.influencer = influencer;
    }

    public override string ToString() => $"Seat {id} [{string.Join(",", voterIds)}] {influencer}";
}
