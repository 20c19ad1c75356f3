// The game's folders are namespaces of their own; every project here uses them all.
global using Ballotix.Game;
global using Ballotix.Game.Rules;
global using Ballotix.Game.Map;
global using Ballotix.Game.AI;
global using Ballotix.Game.Shell;
global using Ballotix.Game.Table;
