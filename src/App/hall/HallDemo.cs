using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The hall display's demo (--hall --demo, on an embedded tree of its own profile): invented players
/// form pairs and answer as time goes by, so the display can be shown without an event running.
/// Everything it writes goes through the same tree operations the app's players use.
/// </summary>
public sealed class HallDemo : Component
{
    public const string Profile = "hall-demo";

    /// <summary>The demo's own profile for a run started with <paramref name="profile"/>: never that profile's tree.</summary>
    public static string ProfileFor(string profile)
    {
        if (profile == Profiles.DefaultProfile) return Profile;
        if (profile.StartsWith(Profile, StringComparison.Ordinal)) return profile;
        var own = Profile + "-" + profile;
        return own.Length <= Profiles.MaxNameLength ? own : own[..Profiles.MaxNameLength];
    }
    public float answerEverySeconds = 1.2f;
    public int pairCount = 24, soloCount = 5;

    static readonly string[] FirstNames = ["Ana", "Bruno", "Carla", "Diego", "Elisa", "Fábio", "Gabriela", "Hugo", "Isabel", "João", "Karina", "Lucas", "Marina", "Nicolás", "Olívia", "Pedro", "Quésia", "Rafael", "Sofía", "Tiago", "Úrsula", "Valentina", "Wagner", "Ximena", "Yara", "Zeca"];
    static readonly string[] LastNames = ["Souza", "Pereira", "Almeida", "Gómez", "Ferreira", "Rocha", "Martínez", "Lima", "Castro", "Ribeiro", "Duarte", "Vargas"];
    static readonly string[] PairNames = ["Capacete Dourado", "Luvas de Ouro", "Extintores", "Primeiros a Chegar", "Cone Veloz", "Trecho Seguro", "Pit Stop", "Cinto Afivelado", "Faixa Amarela", "Zona Verde", "Sinal Verde", "Equipe Alerta", "Rota Limpa", "Turbo Seguro", "Os Vigilantes", "Check-list", "Olho Vivo", "Mão na Roda", "Bandeira Quadriculada", "Freio de Mão", "Prevenção Total", "Risco Zero", "Atentos", "Los Precavidos"];

    readonly Random rng = new(27);
    readonly List<Pair> pairs = new();
    double nextAnswer;

    protected override void Start()
    {
        var units = OrgNames.Stored(OrgNames.Units);
        var divisions = OrgNames.Stored(OrgNames.Divisions);
        int n = 0;
        Player NewPlayer(string pairId)
        {
            n++;
            var name = FirstNames[n % FirstNames.Length] + " " + LastNames[n * 7 % LastNames.Length];
            return new Player("demo-player-" + n, name, units[rng.Next(Math.Min(units.Count, 6))], divisions[rng.Next(Math.Min(divisions.Count, 5))], (40000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture), pairId);
        }
        for (int i = 0; i < pairCount + soloCount; i++)
        {
            var pairId = "demo-pair-" + i;
            var pilot = NewPlayer(pairId);
            bool solo = i >= pairCount;
            var coPilot = solo ? pilot : NewPlayer(pairId);
            var pair = QuestionPlan.NewPair(pairId, pilot.playerId, coPilot.playerId, solo ? "Solo - " + pilot.playerName : PairNames[i % PairNames.Length]);
            // A head start, so the ranking has an order from the first frame.
            for (int k = rng.Next(4); k > 0; k--) Answer(pair);
            pairs.Add(pair);
            Write(DbPaths.User(pilot.playerId), RecordJson.ToCompact(pilot));
            if (!solo) Write(DbPaths.User(coPilot.playerId), RecordJson.ToCompact(coPilot));
            Write(DbPaths.Pair(pairId), RecordJson.ToCompact(pair));
        }
        nextAnswer = runtime.Time.time + 2;
    }

    protected override void Update()
    {
        if (runtime.Time.time < nextAnswer || pairs.Count == 0) return;
        nextAnswer = runtime.Time.time + answerEverySeconds;
        var pair = pairs[rng.Next(pairs.Count)];
        if (Answer(pair)) Write(DbPaths.Pair(pair.pairId), RecordJson.ToCompact(pair));
    }

    /// <summary>Answers one open question of the pair, right three times in four, with a stamp of the demo's clock.</summary>
    bool Answer(Pair pair)
    {
        var open = pair.pilotQuestions.Concat(pair.coPilotQuestions).Where(q => !q.isAnswered).ToList();
        if (open.Count == 0) return false;
        var q = open[rng.Next(open.Count)];
        q.isAnswered = true;
        q.isCorrect = rng.Next(4) != 0;
        Rules.AnswerMerge.Recount(pair);
        pair.answerTime += 28_800 + rng.Next(32_400);
        return true;
    }

    static void Write(string path, string json) =>
        CloudPlatform.Reference(path).SetRawJsonValueAsync(json).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) Log.Warning("Hall demo: " + path + " was not written: " + t.Exception?.GetBaseException().Message);
        }, TaskScheduler.Default);
}
