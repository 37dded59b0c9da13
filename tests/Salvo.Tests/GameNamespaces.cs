// The tests reach into every room of the game.
global using Salvo;
global using Salvo.Autoplay;
global using Salvo.Combat;
global using Salvo.Hud;
global using Salvo.Levels;
global using Salvo.Map;
global using Salvo.Progress;
global using Salvo.Run;
global using Salvo.Screens;
global using Salvo.Shop;
global using Salvo.Sounds;
