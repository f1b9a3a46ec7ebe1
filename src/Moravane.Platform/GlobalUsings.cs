// Every folder is a namespace; the project sees all of its own and those of the projects it uses.
global using Moravane.Platform.Animating;
global using Moravane.Platform.Audio;
global using Moravane.Platform.Controls;
global using Moravane.Platform.Core;
global using Moravane.Platform.Dynamics;
global using Moravane.Platform.Dynamics2D;
global using Moravane.Platform.FpsKit;
global using Moravane.Platform.Host;
global using Moravane.Platform.Languages;
global using Moravane.Platform.Minimap;
global using Moravane.Platform.Navigation;
global using Moravane.Platform.Ragdoll;
global using Moravane.Platform.Render;
global using Moravane.Platform.Services;
global using Moravane.Platform.Tweening;
global using Moravane.Platform.UI;
