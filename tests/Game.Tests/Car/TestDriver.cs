/*
 * Builds a driver entity whose animator runs a small graph written here as JSON, so tests can
 * follow its states without loading art. Make hangs the entity on a seat if one is given, gives
 * the animator its parsed graph, and adds the sound and then HeroAnimation, which it returns. The
 * graph comes first so that the states and parameters exist by the time HeroAnimation is added.
 */
using Trekka.Engine;
using Trekka.Engine.Animation;

namespace Trekka.Game.Tests.Car;

/// <summary>A driver for tests: the animator states and parameters a driver's graph must have, without pictures.</summary>
static class TestDriver
{
    /// <summary>
    /// Only Idle, Hello, Speed0 and Speed1 have transitions. With Speed on, SpeedId 1 leads from
    /// Idle to Speed1, while a SpeedId of 2 matches nothing and leaves the driver in Idle. The
    /// other states, such as Stun or Cake, have no way in or out here, so code has to play them
    /// directly. Parameters like Final or FrontJoy drive no transition.
    /// </summary>
    public const string Graph = """
    {
      "parameters": [
        { "name": "Speed", "type": "bool" }, { "name": "SpeedId", "type": "int" }, { "name": "Final", "type": "int" },
        { "name": "StopExit", "type": "bool" }, { "name": "SpeedRear", "type": "bool" }, { "name": "HighSpeed", "type": "bool" },
        { "name": "FrontJoy", "type": "trigger" }
      ],
      "layers": [ {
        "defaultState": "Idle",
        "states": [
          { "name": "Idle", "tag": "Idle" }, { "name": "Hello" }, { "name": "BreathShort" }, { "name": "StopEnter" },
          { "name": "StopInside" }, { "name": "Stun" }, { "name": "Smile" }, { "name": "Wow" }, { "name": "Cough" },
          { "name": "Sneeze" }, { "name": "Cake" }, { "name": "Whistles" }, { "name": "Yawns" }, { "name": "Scary1" },
          { "name": "Scary2" }, { "name": "BadRoad" }, { "name": "JumpOut" }, { "name": "Speed0" }, { "name": "Speed1" }
        ],
        "transitions": [
          { "from": "Idle", "to": "Speed0", "conditions": [ { "parameter": "Speed", "mode": "if" }, { "parameter": "SpeedId", "mode": "equals", "value": 0 } ] },
          { "from": "Idle", "to": "Speed1", "conditions": [ { "parameter": "Speed", "mode": "if" }, { "parameter": "SpeedId", "mode": "equals", "value": 1 } ] },
          { "from": "Hello", "to": "Speed0", "conditions": [ { "parameter": "Speed", "mode": "if" }, { "parameter": "SpeedId", "mode": "equals", "value": 0 } ] },
          { "from": "Hello", "to": "Speed1", "conditions": [ { "parameter": "Speed", "mode": "if" }, { "parameter": "SpeedId", "mode": "equals", "value": 1 } ] },
          { "from": "Speed0", "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "ifNot" } ] },
          { "from": "Speed1", "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "ifNot" } ] }
        ]
      } ]
    }
    """;

    /// <summary>A driver on the given seat (or on its own), its animator running the test graph.</summary>
    public static HeroAnimation Make(Transform? seat = null)
    {
        var entity = new Entity("HeroCar") { Tag = CarLayers.HeroTag };
        // Without a seat the driver stays at the root of the scene.
        if (seat != null) entity.Transform.SetParent(seat, false);
        var animator = entity.AddComponent<StateAnimator>();
        animator.Graph = AnimationGraph.Parse(Graph);
        entity.AddComponent<HeroSound>();
        return entity.AddComponent<HeroAnimation>();
    }
}
