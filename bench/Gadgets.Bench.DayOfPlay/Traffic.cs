using System.Globalization;
using System.Text;

namespace Gadgets.Bench.DayOfPlay;

/// <summary>What one route was sent: the requests, their answers by status, and the bytes each way (headers and bodies).</summary>
public sealed record RouteTraffic(int Requests, IReadOnlyDictionary<int, int> Statuses, long BytesUp, long BytesDown)
{
    public static readonly RouteTraffic None = new(0, new Dictionary<int, int>(), 0, 0);

    public static RouteTraffic One(int status, long up, long down) => new(1, new Dictionary<int, int> { [status] = 1 }, up, down);

    public RouteTraffic Plus(RouteTraffic other) => Combine(other, +1);
    public RouteTraffic Minus(RouteTraffic earlier) => Combine(earlier, -1);

    RouteTraffic Combine(RouteTraffic other, int sign)
    {
        var statuses = new Dictionary<int, int>(Statuses);
        foreach (var (status, count) in other.Statuses) statuses[status] = statuses.GetValueOrDefault(status) + sign * count;
        return new RouteTraffic(Requests + sign * other.Requests, statuses.Where(s => s.Value != 0).ToDictionary(),
            BytesUp + sign * other.BytesUp, BytesDown + sign * other.BytesDown);
    }
}

/// <summary>
/// The game's requests to the HQ by route ("PUT /v1/db/users/{uid}/gadget-app"): a snapshot of the counter, or the
/// difference of two snapshots (one session's share).
/// </summary>
public sealed record Traffic(IReadOnlyDictionary<string, RouteTraffic> Routes)
{
    public const string SignIn = "POST /v1/sessions", SignUp = "POST /v1/accounts", Reauthentication = "POST /v1/accounts/me/reauthenticate";

    public int Requests => Routes.Values.Sum(r => r.Requests);
    public long BytesUp => Routes.Values.Sum(r => r.BytesUp);
    public long BytesDown => Routes.Values.Sum(r => r.BytesDown);
    public int Of(string route) => Routes.GetValueOrDefault(route)?.Requests ?? 0;
    /// <summary>Writes of the agent's progress: every node written under the agent's own tree.</summary>
    public int ProgressWrites => Routes.Where(r => r.Key.StartsWith("PUT /v1/db/", StringComparison.Ordinal)).Sum(r => r.Value.Requests);

    public Traffic Since(Traffic earlier) => new(Routes
        .Select(r => (r.Key, Value: r.Value.Minus(earlier.Routes.GetValueOrDefault(r.Key) ?? RouteTraffic.None)))
        .Where(r => r.Value.Requests != 0).ToDictionary(r => r.Key, r => r.Value));

    public static Traffic Sum(IEnumerable<Traffic> parts)
    {
        var routes = new Dictionary<string, RouteTraffic>();
        foreach (var (route, t) in parts.SelectMany(p => p.Routes)) routes[route] = (routes.GetValueOrDefault(route) ?? RouteTraffic.None).Plus(t);
        return new Traffic(routes);
    }

    /// <summary>The route of a request: its method and path, with the agent's uid in a node path as {uid} and no query.</summary>
    public static string RouteOf(string method, string path)
    {
        const string users = "/v1/db/users/";
        if (path.StartsWith(users, StringComparison.Ordinal))
        {
            int end = path.IndexOf('/', users.Length);
            path = users + "{uid}" + (end < 0 ? "" : path[end..]);
        }
        return method + " " + path;
    }

    /// <summary>One line a route: requests, answers by status, bytes up and down.</summary>
    public string Table(string indent)
    {
        var rows = Routes.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => (Route: r.Key, r.Value,
            Statuses: "(" + string.Join(", ", r.Value.Statuses.OrderBy(s => s.Key).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Key} ×{s.Value}"))) + ")")).ToList();
        int routes = rows.Select(r => r.Route.Length).DefaultIfEmpty(0).Max(), statuses = rows.Select(r => r.Statuses.Length).DefaultIfEmpty(0).Max();
        var text = new StringBuilder();
        foreach (var (route, t, answers) in rows)
            text.Append(CultureInfo.InvariantCulture, $"{indent}{route.PadRight(routes)}  {t.Requests,3}  {answers.PadRight(statuses)}  up {t.BytesUp,7:N0} B, down {t.BytesDown,7:N0} B\n");
        return text.ToString();
    }
}
