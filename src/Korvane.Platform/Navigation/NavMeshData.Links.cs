using System.Numerics;

namespace Korvane.Platform;

public sealed partial class NavMeshData
{
    /// <summary>How far from the mesh an end of an off-mesh link may be placed.</summary>
    public const float LinkSnapDistance = 1f;

    private readonly List<MeshLink> _meshLinks = [];

    /// <summary>Off-mesh links added to the mesh.</summary>
    public int OffMeshLinkCount => _meshLinks.Count;

    private struct MeshLink
    {
        public int FromRegion, ToRegion;
        public Vector3 From, To;
        public bool Bidirectional;
        public float Cost;
        public OffMeshLink? Owner;
    }

    /// <summary>
    /// Adds a way from <paramref name="start"/> to <paramref name="end"/> (and back with
    /// <paramref name="bidirectional"/>) that paths may take although no walk over the mesh joins the two; each end
    /// goes to the mesh point nearest to it. False, and nothing added, when an end is more than
    /// <see cref="LinkSnapDistance"/> from the mesh or a value is not finite. Paths across a link have its two ends
    /// as consecutive corners (see <see cref="NavMeshPath.IsOffMeshLinkCorner"/>).
    /// </summary>
    public bool AddOffMeshLink(Vector3 start, Vector3 end, bool bidirectional, float costModifier = 0f) =>
        AddOffMeshLink(start, end, bidirectional, costModifier, null);

    internal bool AddOffMeshLink(Vector3 start, Vector3 end, bool bidirectional, float costModifier, OffMeshLink? owner)
    {
        if (!IsFinite(start) || !IsFinite(end) || !float.IsFinite(costModifier)) return false;
        int fromCell = NearestCell(start, LinkSnapDistance, out Vector3 from, out _);
        int toCell = NearestCell(end, LinkSnapDistance, out Vector3 to, out _);
        if (fromCell < 0 || toCell < 0) return false;
        _meshLinks.Add(new MeshLink
        {
            FromRegion = _cellRegion[fromCell],
            ToRegion = _cellRegion[toCell],
            From = from,
            To = to,
            Bidirectional = bidirectional,
            Cost = Vector3.Distance(from, to) + Math.Max(0f, costModifier),
            Owner = owner,
        });
        return true;
    }

    /// <summary>The component a link between these two ends came from (either way round), or none.</summary>
    internal OffMeshLink? LinkOwner(Vector3 from, Vector3 to)
    {
        const float same = 1e-4f;
        foreach (MeshLink link in _meshLinks)
        {
            bool forwards = Vector3.DistanceSquared(link.From, from) < same && Vector3.DistanceSquared(link.To, to) < same;
            bool backwards = Vector3.DistanceSquared(link.To, from) < same && Vector3.DistanceSquared(link.From, to) < same;
            if (forwards || (backwards && link.Bidirectional)) return link.Owner;
        }
        return null;
    }

    /// <summary>Search entries name a portal by its index and a link crossing by a negative number.</summary>
    private static int LinkVia(int link, bool backwards) => -2 - (link * 2 + (backwards ? 1 : 0));

    private static bool IsLinkVia(int via) => via <= -2;

    private void LinkEnds(int via, out Vector3 from, out Vector3 to)
    {
        int code = -2 - via;
        MeshLink link = _meshLinks[code / 2];
        bool backwards = (code & 1) == 1;
        from = backwards ? link.To : link.From;
        to = backwards ? link.From : link.To;
    }

    /// <summary>Offers the links leaving <paramref name="region"/> to the search.</summary>
    private void ExpandLinks(int region, Vector3 end)
    {
        SearchState s = _search;
        for (int i = 0; i < _meshLinks.Count; i++)
        {
            MeshLink link = _meshLinks[i];
            if (link.FromRegion == region)
                OfferLink(s, region, link.From, link.To, link.ToRegion, link.Cost, LinkVia(i, false), end);
            if (link.Bidirectional && link.ToRegion == region)
                OfferLink(s, region, link.To, link.From, link.FromRegion, link.Cost, LinkVia(i, true), end);
        }
    }

    private static void OfferLink(SearchState s, int region, Vector3 from, Vector3 to, int toRegion, float cost, int via, Vector3 end)
    {
        if (s.IsClosed(toRegion)) return;
        float g = s.Cost[region] + Vector3.Distance(s.Position[region], from) + cost;
        if (s.IsVisited(toRegion) && g >= s.Cost[toRegion]) return;
        s.Visit(toRegion, g, to, region, via);
        s.Push(toRegion, g + Vector3.Distance(to, end));
    }
}
