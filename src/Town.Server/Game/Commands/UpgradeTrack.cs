using Town.Server.Balance;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// One of the three things that are upgraded on a timer: the home, the car house and the quarters. Each
/// track has at most one upgrade running; the quarters share one track, so one quarter is upgraded at a time.
/// </summary>
internal abstract class UpgradeTrack
{
    public const int MaxLevel = 4;

    public static readonly UpgradeTrack Home = new HomeTrack();
    public static readonly UpgradeTrack CarHouse = new CarHouseTrack();
    public static readonly UpgradeTrack Quarter = new QuarterTrack();

    /// <summary>The track's name in storage.</summary>
    public abstract string Name { get; }

    /// <summary>The start command's kind; the completion's is this with "Complete" appended.</summary>
    public abstract string StartKind { get; }

    public string CompleteKind => StartKind + "Complete";

    public abstract IReadOnlyList<LevelStep> Steps(GameBalance balance);

    /// <summary>What the command names: the quarter key, or empty for a building; null when it names nothing valid.</summary>
    public virtual string? Target(CommandContext context) => "";

    /// <summary>The level the command says the target is at, or null when it says none.</summary>
    public virtual int? ClaimedLevel(CommandContext context, string target) => CurrentLevel(context, target);

    public abstract int CurrentLevel(CommandContext context, string target);

    /// <summary>Whether the player may upgrade the target at all (a quarter must be open to them).</summary>
    public virtual bool MayUpgrade(CommandContext context, string target) => true;

    public abstract void SetLevel(CommandContext context, string target, int level);

    /// <summary>The reply's record at <paramref name="level"/>, running since <paramref name="startedAt"/> or idle.</summary>
    public abstract object Data(CommandContext context, string target, int level, DateTimeOffset? startedAt);

    private static string Started(DateTimeOffset? at) => at is { } t ? Stamp.Wire(t) : "";

    private sealed class HomeTrack : UpgradeTrack
    {
        public override string Name => "home";

        public override string StartKind => "UserUpdateHome";

        public override IReadOnlyList<LevelStep> Steps(GameBalance balance) => balance.File.Home;

        public override int CurrentLevel(CommandContext context, string target) => context.Player.HomeLevel;

        public override void SetLevel(CommandContext context, string target, int level)
        {
            context.Player.HomeLevel = level;
            Players.SetBuildings(context.Db, context.Tx, context.Player);
        }

        public override object Data(CommandContext context, string target, int level, DateTimeOffset? startedAt) => new HomeLevel
        {
            IsUplevel = startedAt is not null,
            Level = level,
            TimeAdded = Started(startedAt),
            CurrentTime = Stamp.Wire(context.Now),
        };
    }

    private sealed class CarHouseTrack : UpgradeTrack
    {
        public override string Name => "carhouse";

        public override string StartKind => "UserUpdateGara";

        public override IReadOnlyList<LevelStep> Steps(GameBalance balance) => balance.File.CarHouse.Steps;

        public override int CurrentLevel(CommandContext context, string target) => context.Player.CarHouseLevel;

        public override void SetLevel(CommandContext context, string target, int level)
        {
            context.Player.CarHouseLevel = level;
            Players.SetBuildings(context.Db, context.Tx, context.Player);
        }

        public override object Data(CommandContext context, string target, int level, DateTimeOffset? startedAt) => new CarHouseLevel
        {
            IsUplevel = startedAt is not null,
            Level = level,
            Numb = context.Rules.Balance.File.CarHouse.Capacity(level),
            TimeAdded = Started(startedAt),
            CurrentTime = Stamp.Wire(context.Now),
        };
    }

    private sealed class QuarterTrack : UpgradeTrack
    {
        public override string Name => "quarter";

        public override string StartKind => "UserUpdateQuarter";

        public override IReadOnlyList<LevelStep> Steps(GameBalance balance) => balance.File.QuarterLevels;

        public override string? Target(CommandContext context)
        {
            var key = context.Command.String("kp");
            return Quarters.Number(key) == 0 ? null : key;
        }

        public override int? ClaimedLevel(CommandContext context, string target) => context.Command.Int("lv");

        public override int CurrentLevel(CommandContext context, string target) =>
            QuarterLevelRows.Level(context.Db, context.Tx, context.Player.Id, target);

        // What the chooser offers: the first quarter, or one whose six plots are all open.
        public override bool MayUpgrade(CommandContext context, string target)
        {
            var number = Quarters.Number(target);
            if (number == 1) return true;
            var barriers = BarrierRows.Load(context.Db, context.Tx, context.Player.Id);
            return Quarters.IsReachable(number, barriers)
                && Enumerable.Range(1, Quarters.Positions).All(p => barriers.GetValueOrDefault((target, p)));
        }

        public override void SetLevel(CommandContext context, string target, int level) =>
            QuarterLevelRows.Set(context.Db, context.Tx, context.Player.Id, target, level);

        public override object Data(CommandContext context, string target, int level, DateTimeOffset? startedAt) => new QuarterUpgradeLevel
        {
            Level = level,
            TimeAdded = Started(startedAt),
            KP = target,
            IsUplevel = startedAt is not null,
            CurrentTime = Stamp.Wire(context.Now),
        };
    }
}
