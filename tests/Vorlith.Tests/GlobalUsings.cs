// Tests may reach every folder of the game.
global using Vorlith.Autoplay;
global using Vorlith.Board;
global using Vorlith.Boot;
global using Vorlith.Cannon;
global using Vorlith.Core;
global using Vorlith.Diagnostics;
global using Vorlith.Economy;
global using Vorlith.Feedback;
global using Vorlith.Jellies;
global using Vorlith.Onboarding;
global using Vorlith.PowerUps;
global using Vorlith.Scenes;
global using Vorlith.UI;
