/*
 * Tests the ride into the town and the vehicles that stand still at home or beside a figure. Town
 * builds the three components that work together, the first Step brings in the figure and the
 * vehicle at home, and InitMoto then sets a vehicle off with a rider on it. On arrival the ride
 * sets flags on the other two components: it turns the quarter buttons on and ends the move. The
 * moving vehicle is held in a static field and the owned vehicles in the shared DataCenter, so a
 * test fills DataCenter after starting the game and before the first Step.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Tests.Character.Support;
using Town.Client.Vehicles;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Vehicles;

public class RideTests
{
    [Theory]
    [InlineData(false, "BaseMale")]
    [InlineData(true, "BaseFemale")]
    public void The_quarter_buttons_stay_off_until_the_ride_passes_the_road_then_the_rider_gets_off_and_the_figure_stands_there(bool female, string model)
    {
        using var h = FigureGame.Start(female);
        var (characters, ride, buttons) = Town(h);
        h.Step();
        var figure = characters.character!;
        // Arrival sets only x and y, so the depth is kept here to check that it is unchanged.
        var z = figure.Transform.Position.Z;
        // IsMoveToQuarters says that a ride is under way, and IsTeleport that the figure is to be
        // put at the road when it ends.
        characters.IsMoveToQuarters = true;
        characters.IsTeleport = true;

        ride.InitMoto();
        var moto = Assert.IsType<GameObject>(MotoRunOnQuarters.moto);
        Assert.Equal("Cup", moto.Name);
        Assert.Equal(new Vector3(-12f, -2f, 0f), moto.Transform.Position);
        var rider = Assert.IsType<GameObject>(ride.Rider);
        Assert.Equal(model, rider.Name);
        Assert.Same(moto.Transform, rider.Transform.Parent);
        Assert.Equal("Driving", rider.GetComponent<HandleAnimCharacter>()!.FigureAnimator!.CurrentStateName);

        var steps = 0;
        while (moto.Transform.Position.X < MotoRunOnQuarters.ArrivalX)
        {
            h.Step();
            steps++;
            // The frame that crosses the line is left out, as the arrival may be handled in that
            // frame or the next. In each frame before it the buttons are off and the rider is
            // still on.
            if (moto.Transform.Position.X < MotoRunOnQuarters.ArrivalX)
            {
                Assert.False(buttons.isEnableClickBtnKhuPho);
                Assert.True(characters.IsMoveToQuarters);
                Assert.False(rider.IsDestroyed);
            }
            // Keeps a vehicle that never moves from looping for ever.
            Assert.True(steps < 1000, "the ride never arrived");
        }
        // Game time, counted from frames, so the speed of the machine does not matter.
        Assert.InRange(steps * h.FrameSeconds, 1.5, 6);
        Assert.True(moto.GetComponent<Animator>()!.GetBool("isRunning"));
        // One more frame lets the ride see that the line was passed; just before it the animator
        // is still running.
        h.Step();

        Assert.True(buttons.isEnableClickBtnKhuPho);
        Assert.False(characters.IsMoveToQuarters);
        Assert.False(characters.IsTeleport);
        Assert.True(rider.IsDestroyed);
        Assert.Null(ride.Rider);
        Assert.Equal(new Vector3(-7.5f, -1.5f, z), figure.Transform.Position);
        Assert.Equal(Vector2.Zero, moto.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.False(moto.GetComponent<Animator>()!.GetBool("isRunning"));
        // The vehicle itself is not destroyed: it stays at the road, stopped, and only the rider
        // goes.
        Assert.Same(moto, MotoRunOnQuarters.moto);
    }

    [Fact]
    public void Standing_at_the_road_the_ride_keeps_the_buttons_on_and_no_longer_moves_the_figure()
    {
        using var h = FigureGame.Start();
        var (characters, ride, buttons) = Town(h);
        h.Step();
        characters.IsTeleport = true;
        ride.InitMoto();
        // The rider is cleared on arrival, so this runs the ride to its end, which also uses up
        // IsTeleport.
        h.RunUntil(() => ride.Rider is null);
        var figure = characters.character!;
        figure.Transform.Position = new Vector3(-3f, -1.5f, 0f);

        // Sets the move going again, but not IsTeleport. The vehicle already stands past the line,
        // so the move ends within two frames, and the figure stays at -3 instead of being put back
        // at -7.5.
        characters.IsMoveToQuarters = true;
        buttons.isEnableClickBtnKhuPho = false;
        h.Step(2);

        Assert.True(buttons.isEnableClickBtnKhuPho);
        Assert.False(characters.IsMoveToQuarters);
        Assert.Equal(new Vector3(-3f, -1.5f, 0f), figure.Transform.Position);
    }

    [Fact]
    public void Without_a_vehicle_in_use_nothing_stands_at_home_and_the_ride_is_the_first_vehicle()
    {
        using var h = FigureGame.Start();
        // The garage is not empty, but no vehicle is flagged. The key falls back to V1, which is
        // not even owned, and so the ride is the Cup and not the V4.
        DataCenter.Instance.VehicleGara = [new VehicleGara { ID = "V4", IDG = "g4", InUse = false }];
        var (_, ride, _) = Town(h);
        h.Step();

        Assert.Equal("V1", DataCenter.Instance.VehicleInUseID);
        Assert.Empty(ride.vehicleHome!.Children);
        ride.InitMoto();
        Assert.Equal("Cup", MotoRunOnQuarters.moto?.Name);
    }

    [Fact]
    public void The_vehicle_in_use_stands_at_home_and_a_switch_replaces_it()
    {
        using var h = FigureGame.Start();
        DataCenter.Instance.VehicleGara =
        [
            new VehicleGara { ID = "V2", IDG = "g2" },
            new VehicleGara { ID = "V6", IDG = "g6", InUse = true },
        ];
        var (_, ride, _) = Town(h);
        h.Step();

        // The first Step takes the key from the flagged vehicle, though it is second in the list.
        Assert.Equal("V6", DataCenter.Instance.VehicleInUseID);
        var parked = Assert.Single(ride.vehicleHome!.Children).GameObject;
        Assert.Equal("ShBlack", parked.Name);

        // Only the key is changed, and V5 is not in the garage, so the vehicle at home follows
        // VehicleInUseID and not the InUse flags.
        DataCenter.Instance.VehicleInUseID = "V5";
        ride.ClearItemVehicleAndInitMotoInHome();
        // Gives the old vehicle a frame to go, so that a single child is left to check.
        h.Step();

        parked = Assert.Single(ride.vehicleHome.Children).GameObject;
        Assert.Equal("Vespa", parked.Name);
        Assert.Equal(new Vector3(-34f, -2f, 0f), parked.Transform.Position);
        Assert.Equal(new Vector3(1.1f, 1.1f, 0f), parked.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, parked.Transform.Rotation);
    }

    /// <summary>
    /// V8 and null stand for unknown and missing keys, and both take what V1 has. The template is
    /// spelled Cup and its picture Cub, so one path cannot be made from the other.
    /// </summary>
    [Theory]
    [InlineData("V1", "Moto/Cup", "Moto/Img/Cub")]
    [InlineData("V2", "Moto/Dream", "Moto/Img/Dream")]
    [InlineData("V3", "Moto/WaveBlack", "Moto/Img/WaveBlack")]
    [InlineData("V4", "Moto/WaveBlue", "Moto/Img/WaveBlue")]
    [InlineData("V5", "Moto/Vespa", "Moto/Img/Vespa")]
    [InlineData("V6", "Moto/ShBlack", "Moto/Img/ShBlack")]
    [InlineData("V7", "Moto/VespaGreen", "Moto/Img/VespaGreen")]
    [InlineData("V8", "Moto/Cup", "Moto/Img/Cub")]
    [InlineData(null, "Moto/Cup", "Moto/Img/Cub")]
    public void Each_key_has_its_template_and_picture_and_others_take_the_first_vehicles(string? key, string template, string picture)
    {
        using var h = FigureGame.Start();
        var (_, ride, _) = Town(h);

        Assert.Equal(template, ride.GetSpriteVehicleFromResourceWithId(key)?.Path);
        Assert.Equal(picture, VehicleCatalog.PicturePath(key));
        Assert.NotNull(h.Game.Resources.LoadSprite(picture));
        var vehicle = h.Game.Instantiate(ride.GetSpriteVehicleFromResourceWithId(key)!);
        Assert.NotNull(vehicle.GetComponent<VehicleObject>()!.CartOnMoto);
        h.Step();
        // A missing resource could show only as a logged warning, so the log is checked too.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= GameLogLevel.Warning);
    }

    [Fact]
    public void A_still_piece_has_no_cart_no_body_and_no_sorting_of_its_own_and_does_not_move()
    {
        using var h = FigureGame.Start();
        var vehicle = h.Game.Instantiate(h.Game.Resources.LoadTemplate("Moto/Dream")!);
        // Added by hand, so that there is a sorting component whose removal can be checked.
        vehicle.AddComponent<SortLayerGroup>();
        h.Step();
        vehicle.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3f, 0f);

        vehicle.GetComponent<VehicleObject>()!.HideCartObject();
        h.Step(5);

        Assert.False(vehicle.GetComponent<VehicleObject>()!.CartOnMoto!.ActiveSelf);
        Assert.Null(vehicle.GetComponent<Rigidbody2D>());
        Assert.Null(vehicle.GetComponent<SortLayerGroup>());
        // At 3 units a second, 0.07 is about 0.023 seconds of travel. That allows a short slide
        // before the body is gone, but not movement through all five frames.
        Assert.InRange(vehicle.Transform.Position.X, 0f, 0.07f);
    }

    [Fact]
    public void A_vehicle_beside_a_figure_hangs_under_it_as_a_still_piece()
    {
        using var h = FigureGame.Start();
        var figure = h.Game.Instantiate(h.Game.Resources.LoadTemplate(InitCharacters.FemalePath)!, new Vector3(-25f, -21f, 0f), Quaternion.Identity);
        h.Step();

        var vehicle = figure.GetComponent<HandleCharacter>()!.InitVehicle("V7", "MotoGuest3");
        h.Step();

        Assert.NotNull(vehicle);
        Assert.Equal("MotoGuest3", vehicle.Name);
        Assert.Same(figure.Transform, vehicle.Transform.Parent);
        // The scale and place are local, so they hold wherever the figure stands.
        Assert.Equal(new Vector3(2.5f, 2.5f, 0f), vehicle.Transform.LocalScale);
        // Below the figure's middle, where its feet are: the vehicle stands on the floor beside it.
        Assert.Equal(new Vector3(0f, -0.45f, 0f), vehicle.Transform.LocalPosition);
        Assert.Equal(0, vehicle.GetComponent<SortingGroup>()!.SortingOrder);
        Assert.Null(vehicle.GetComponent<Rigidbody2D>());
        Assert.False(vehicle.GetComponent<VehicleObject>()!.CartOnMoto!.ActiveSelf);
        // The name given to InitVehicle becomes part of the object's path, by which it can be
        // found again under its figure.
        Assert.NotNull(h.TryFind("BaseFemale/MotoGuest3"));
    }

    /// <summary>
    /// Has to run after the game is started and before its first Step, because vehicleHome must be
    /// set by the time the ride puts the vehicle in use there.
    /// </summary>
    private static (InitCharacters, MotoRunOnQuarters, HandleAllButtonGame) Town(GameHarness h)
    {
        var buttons = new GameObject("HandleAllButtonGame").AddComponent<HandleAllButtonGame>();
        var characters = new GameObject("InitCharacters").AddComponent<InitCharacters>();
        var ride = new GameObject("MotoRunOnQuarters").AddComponent<MotoRunOnQuarters>();
        ride.vehicleHome = new GameObject("VehicleHome").Transform;
        return (characters, ride, buttons);
    }
}
